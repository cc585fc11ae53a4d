using System.Numerics;

namespace Plummet.Engine;

internal struct UiItem
{
    public UiKind Kind;
    public Component Component;
    /// <summary>The animated rectangle in canvas pixels.</summary>
    public Rect Rect;
    /// <summary>The object's animated position in canvas pixels (texts without a rectangle align around it).</summary>
    public Vector2 Anchor;
    public Vector2 Scale;
    public float Alpha;
    public Color Tint;
    public CanvasLayout Layout;
}
