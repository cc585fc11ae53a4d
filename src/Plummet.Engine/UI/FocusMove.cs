namespace Plummet.Engine;

/// <summary>Where a focus move goes: along the reading order, or to the nearest element on one side.</summary>
public enum FocusMove { Next, Previous, Up, Down, Left, Right }
