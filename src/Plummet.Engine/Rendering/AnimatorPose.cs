using System.Numerics;

namespace Plummet.Engine;

/// <summary>What an animator shows: a position offset (canvas pixels for the user interface, world units in the
/// world), a scale about the object's position and an alpha multiplier.</summary>
public readonly record struct AnimatorPose(Vector2 Offset, Vector2 Scale, float Alpha)
{
    public static readonly AnimatorPose Identity = new(Vector2.Zero, Vector2.One, 1f);
}
