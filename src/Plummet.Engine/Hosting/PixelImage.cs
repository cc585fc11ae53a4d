using Raylib_cs;

namespace Plummet.Engine;

/// <summary>A picture read back from a PNG file (a screenshot), row 0 at the top, for measuring what a frame showed.
/// Needs no window.</summary>
public sealed class PixelImage
{
    private readonly Color[] pixels;

    private PixelImage(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at a window position, clamped to the picture.</summary>
    public Color At(int x, int y) => pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>Reads a PNG file, or returns null when it cannot be read.</summary>
    public static PixelImage? Load(string path)
    {
        if (!File.Exists(path)) return null;
        var image = Raylib.LoadImage(path);
        try
        {
            if (image.Width <= 0 || image.Height <= 0) return null;
            var px = new Color[image.Width * image.Height];
            for (var y = 0; y < image.Height; y++)
                for (var x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    px[y * image.Width + x] = new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
                }
            return new PixelImage(image.Width, image.Height, px);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
