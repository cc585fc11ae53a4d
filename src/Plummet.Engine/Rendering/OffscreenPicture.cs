using Raylib_cs;

namespace Plummet.Engine;

/// <summary>
/// A picture of a runtime's frame drawn off screen: the renderer draws it into a texture of the picture's size,
/// as it would into the window, and it is read back into memory. Made, drawn and disposed on the window's thread.
/// </summary>
public sealed unsafe class OffscreenPicture : IDisposable
{
    private readonly RenderTexture2D target;
    private bool disposed;

    public OffscreenPicture(int width, int height)
    {
        Width = width;
        Height = height;
        target = Raylib.LoadRenderTexture(width, height);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Bytes a picture takes: four a pixel.</summary>
    public int Length => Width * Height * 4;

    /// <summary>Draws <paramref name="runtime"/>'s frame and reads it into <paramref name="rgba"/>: red, green,
    /// blue and alpha a pixel, the top row first, every pixel opaque.</summary>
    public void Capture(Renderer renderer, Runtime runtime, byte[] rgba)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentOutOfRangeException.ThrowIfLessThan(rgba.Length, Length);
        Raylib.BeginTextureMode(target);
        renderer.Draw(runtime);
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                throw new InvalidOperationException($"the picture came back as {image.Format}");
            var row = Width * 4;
            var data = new ReadOnlySpan<byte>(image.Data, row * Height);
            // A render texture holds its rows bottom first.
            for (var y = 0; y < Height; y++)
                data.Slice((Height - 1 - y) * row, row).CopyTo(rgba.AsSpan(y * row, row));
            // What was drawn translucently over the clear leaves alpha below one; the picture is of the screen.
            for (var i = 3; i < row * Height; i += 4) rgba[i] = 255;
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.UnloadRenderTexture(target);
    }
}
