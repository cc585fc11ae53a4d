using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// Gives a user-interface object a size in canvas pixels. The rectangle is placed so that the
/// <see cref="pivot"/> point (fractions of the size from the bottom left) lies at the object's position, and it
/// scales with the object's scale.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 size = new(100f, 100f);
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>The object's rectangle in canvas pixels, ignoring animations: what pointers are tested
    /// against.</summary>
    public static Rect RectOf(SceneObject o)
    {
        var pos = o.Transform.Position;
        var scale = o.Transform.LossyScale;
        Vector2 size;
        var pivot = new Vector2(0.5f, 0.5f);
        var r = o.GetComponent<UIRect>();
        if (r != null)
        {
            size = r.size;
            pivot = r.pivot;
        }
        else if (o.GetComponent<Image>() is { sprite: { } s })
            size = new Vector2(s.Width, s.Height);
        else
            size = Vector2.Zero;
        size = new Vector2(size.X * MathF.Abs(scale.X), size.Y * MathF.Abs(scale.Y));
        return new Rect(pos.X - size.X * pivot.X, pos.Y - size.Y * pivot.Y, size.X, size.Y);
    }
}
