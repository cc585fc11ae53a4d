/*
 * Turns a local radius and offset into a circle fixture.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Plummet.Engine;

public sealed class CircleCollider : Collider
{
    public float radius = 0.5f;

    internal override void CreateFixture(Body body, Vector3 s)
    {
        // The larger axis wins: 0.5 at scale (2, 3) gives 1.5.
        var r = radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        body.CreateCircle(MathF.Max(r, 0.001f), 1f, new(offset.X * s.X, offset.Y * s.Y));
    }
}
