using System.Numerics;

namespace Plummet.Engine;

/// <summary>How a canvas's reference area sits in a window: uniform scale and the offset of its bottom left
/// corner.</summary>
public readonly record struct CanvasLayout(float Scale, Vector2 Offset, float WindowHeight)
{
    public static CanvasLayout Fit(float windowWidth, float windowHeight, Vector2 reference)
    {
        var rw = MathF.Max(reference.X, 1f);
        var rh = MathF.Max(reference.Y, 1f);
        var scale = MathF.Max(MathF.Min(windowWidth / rw, windowHeight / rh), 1e-4f);
        var offset = new Vector2((windowWidth - rw * scale) * 0.5f, (windowHeight - rh * scale) * 0.5f);
        return new CanvasLayout(scale, offset, windowHeight);
    }

    /// <summary>Window pixels (origin top left, y down) to canvas pixels (origin bottom left, y up).</summary>
    public Vector2 WindowToCanvas(Vector2 window) =>
        new((window.X - Offset.X) / Scale, (WindowHeight - window.Y - Offset.Y) / Scale);

    public Vector2 CanvasToWindow(Vector2 canvas) =>
        new(Offset.X + canvas.X * Scale, WindowHeight - (Offset.Y + canvas.Y * Scale));
}
