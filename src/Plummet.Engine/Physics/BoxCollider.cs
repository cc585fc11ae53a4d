/*
 * Turns a local size and offset into a scaled rectangle fixture.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Plummet.Engine;

public sealed class BoxCollider : Collider
{
    public Vector2 size = Vector2.One;

    internal override void CreateFixture(Body body, Vector3 s)
    {
        // A zero or mirrored scale still gives a positive side.
        var w = MathF.Max(MathF.Abs(size.X * s.X), 0.001f);
        var h = MathF.Max(MathF.Abs(size.Y * s.Y), 0.001f);
        body.CreateRectangle(w, h, 1f, new(offset.X * s.X, offset.Y * s.Y));
    }
}
