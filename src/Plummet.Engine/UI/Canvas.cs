using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// The root of a user-interface tree. Everything under a canvas is laid out in canvas pixels: an object's
/// <see cref="Transform.Position"/> is its point on a 540×960 reference area with the origin at the bottom left and
/// y up, the same orientation as the game's screen space. The area is scaled uniformly to fit the window and
/// centred in it, so on a wide window the portrait layout sits in the middle with the world showing at its sides.
/// Canvases are drawn over the world, in <see cref="sortingOrder"/>, and inside one canvas parents before children
/// and siblings in child order; the last drawn is the top-most for pointers.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(540f, 960f);
    public int sortingOrder;

    public CanvasLayout LayoutFor(Screen screen) => CanvasLayout.Fit(screen.Width, screen.Height, referenceResolution);
}

/// <summary>How a canvas's reference area sits in a window: uniform scale and the offset of its bottom left corner.</summary>
public readonly record struct CanvasLayout(float Scale, Vector2 Offset, float WindowHeight)
{
    public static CanvasLayout Fit(float windowWidth, float windowHeight, Vector2 reference)
    {
        var rw = MathF.Max(reference.X, 1f);
        var rh = MathF.Max(reference.Y, 1f);
        var scale = MathF.Max(MathF.Min(windowWidth / rw, windowHeight / rh), 1e-4f);
        return new CanvasLayout(scale, new Vector2((windowWidth - rw * scale) * 0.5f, (windowHeight - rh * scale) * 0.5f), windowHeight);
    }

    /// <summary>Window pixels (origin top left, y down) to canvas pixels (origin bottom left, y up).</summary>
    public Vector2 WindowToCanvas(Vector2 window) =>
        new((window.X - Offset.X) / Scale, (WindowHeight - window.Y - Offset.Y) / Scale);

    public Vector2 CanvasToWindow(Vector2 canvas) =>
        new(Offset.X + canvas.X * Scale, WindowHeight - (Offset.Y + canvas.Y * Scale));
}

/// <summary>
/// Gives a user-interface object a size in canvas pixels. The rectangle is placed so that the
/// <see cref="pivot"/> point (fractions of the size from the bottom left) lies at the object's position, and it
/// scales with the object's scale.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 size = new(100f, 100f);
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>The object's rectangle in canvas pixels, ignoring animations: what pointers are tested against.</summary>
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

/// <summary>An axis-aligned rectangle, origin at its bottom left.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
