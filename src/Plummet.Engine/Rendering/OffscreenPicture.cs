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

    /// <summary>Draws <paramref name="runtime"/>'s frame and reads it into <paramref name="rgba"/> as the texture
    /// holds it: red, green, blue and alpha a pixel, the bottom row first. <see cref="Upright"/> turns it into the
    /// picture on the screen, on any thread, so the window's frame only draws and copies.</summary>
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
            new ReadOnlySpan<byte>(image.Data, Length).CopyTo(rgba);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>A captured picture as the screen shows it: the top row first, every pixel opaque (what was drawn
    /// translucently over the clear leaves alpha below one).</summary>
    public static void Upright(Span<byte> rgba, int width, int height)
    {
        var row = width * 4;
        var scratch = new byte[row];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = rgba.Slice(top * row, row);
            var b = rgba.Slice(bottom * row, row);
            a.CopyTo(scratch);
            b.CopyTo(a);
            scratch.CopyTo(b);
        }
        for (var i = 3; i < row * height; i += 4) rgba[i] = 255;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.UnloadRenderTexture(target);
    }
}
