using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Plummet.Engine;

/// <summary>What every drawer needs on top of Raylib: the game's colours as Raylib's, and which way three screen
/// points turn (batched geometry is drawn with back faces culled, so triangles must go out anticlockwise).</summary>
internal static class RaylibDraw
{
    public static RColor ToRl(Color c, float alpha)
    {
        static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
        return new RColor(B(c.r), B(c.g), B(c.b), B(c.a * alpha));
    }

    /// <summary>Positive for a clockwise turn on a screen whose y grows downward.</summary>
    public static float Cross(Vector2 a, Vector2 b, Vector2 c) =>
        (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
}
