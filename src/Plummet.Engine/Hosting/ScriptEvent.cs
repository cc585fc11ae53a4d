using System.Numerics;

namespace Plummet.Engine;

/// <summary>One line of an input script. Positions are screen pixels with the origin at the bottom left, the same
/// coordinates the game's touches report.</summary>
public readonly record struct ScriptEvent(
    int Line, int Frame, ScriptVerb Verb, Vector2 Position, int Finger, Key Key, string Name, float Value,
    ControlKey Control = default);
