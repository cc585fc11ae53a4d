/*
 * Derives the far edges, centre and point test from a stored corner and size.
 */
using System.Numerics;

namespace Plummet.Engine;

/// <summary>An axis-aligned rectangle, origin at its bottom left.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    /// <summary>
    /// Edges count as inside, so a zero-size rectangle still contains its own corner; a negative
    /// size contains nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
