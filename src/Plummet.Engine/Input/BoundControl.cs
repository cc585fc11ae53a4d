namespace Plummet.Engine;

/// <summary>The controls whose key the player can choose.</summary>
public enum BoundControl { Left, Right, Hop, Pause }
