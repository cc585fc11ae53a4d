using System.Numerics;

namespace Plummet.Engine;

/// <summary>One finger on the screen. Position is in screen pixels with the origin at the bottom left.</summary>
public readonly record struct Touch(int fingerId, TouchPhase phase, Vector2 position);
