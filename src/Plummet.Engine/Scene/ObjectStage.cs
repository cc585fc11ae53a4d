namespace Plummet.Engine;

/// <summary>Where a scene object is in its life. It only moves forward; a copy starts again from the beginning.
/// </summary>
public enum ObjectStage : byte
{
    /// <summary>A copy being assembled by <see cref="Scene.Instantiate"/>: its components are on it, but it is
    /// not yet placed and its references do not yet point into the copy, so it is not shown and nothing on it
    /// attaches. Objects made by <see cref="Scene.Create"/> skip this stage.</summary>
    Constructing,

    /// <summary>In its scene (a template: kept beside it): shown while it and all its parents are active.</summary>
    Live,

    /// <summary>Destroyed, or its scene unloaded: never shown again, lookups pass it by, and its behaviours get
    /// no hook but the contacts of the fixed step in which it was destroyed.</summary>
    Destroyed,
}
