namespace Plummet.Engine;

/// <summary>The keys the keyboard and gamepad controls know, with the names scripts use for them.</summary>
public enum ControlKey { Space, Back, Left, Right, Up, Down, Enter, A, D, W }
