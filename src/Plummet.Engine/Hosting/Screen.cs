/*
 * Holds the current pixel size and reports each resize through a callback, which Runtime uses to
 * record it.
 */
namespace Plummet.Engine;

/// <summary>Size of the screen (window or virtual) in pixels.</summary>
public sealed class Screen(int width, int height)
{
    public int Width { get; internal set; } = width;
    public int Height { get; internal set; } = height;
    /// <summary>
    /// The constructor does not clamp, so Height can be 0 here; 540 by 960 gives 0.5625.
    /// </summary>
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;
    internal Action<int, int>? Resized;
    internal void Resize(int w, int h)
    {
        // Clamped before the callback, so a resize to 0 by 0 is stored and recorded as 1 by 1.
        Width = Math.Max(1, w);
        Height = Math.Max(1, h);
        Resized?.Invoke(Width, Height);
    }
}
