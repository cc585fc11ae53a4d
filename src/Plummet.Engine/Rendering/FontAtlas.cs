using System.Numerics;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Plummet.Engine;

/// <summary>
/// The font every text is drawn with, its atlas on the GPU: the bundled typeface, or Raylib's own when that cannot
/// be loaded. Measures texts at its base size for the layouts, and draws laid-out texts and single lines.
/// </summary>
internal sealed unsafe class FontAtlas : ITextMeasurer, IDisposable
{
    private static Task<PreparedFont?>? ahead;

    private readonly Font font;
    private readonly bool owned;
    /// <summary>A line's UTF-8 with its terminating zero, reused from line to line so drawing allocates nothing.
    /// </summary>
    private byte[] line = new byte[256];

    /// <param name="prepared">The typeface prepared ahead (see <see cref="PreparedFont.Make"/>); null for Raylib's
    /// own.</param>
    public FontAtlas(PreparedFont? prepared)
    {
        font = Raylib.GetFontDefault();
        if (prepared == null) return;
        font = prepared.Take(TextureStore.Upload(prepared.Atlas));
        owned = true;
    }

    /// <summary>Starts rasterising and packing the typeface on a worker thread (CPU work only), for the next atlas
    /// to take.</summary>
    public static void PrepareAhead() => Interlocked.CompareExchange(ref ahead, Task.Run(PreparedFont.Make), null);

    /// <summary>The typeface prepared ahead if it was, else prepared now.</summary>
    public static PreparedFont? TakePrepared()
    {
        var started = Interlocked.Exchange(ref ahead, null);
        return started != null ? started.GetAwaiter().GetResult() : PreparedFont.Make();
    }

    public float BaseSize => font.BaseSize;

    public float Measure(ReadOnlySpan<byte> utf8WithTerminator)
    {
        fixed (byte* p = utf8WithTerminator)
            return Raylib.MeasureTextEx(font, (sbyte*)p, font.BaseSize, 0f).X;
    }

    /// <summary>Lines aligned inside a box (top left and size, window pixels), or around a point when the box is
    /// empty.</summary>
    public void DrawLines(TextLayoutCache layout, Vector2 topLeft, Vector2 box, float size, TextAnchor anchor,
        RColor color)
    {
        var k = size / font.BaseSize;
        var lineH = size * 1.15f;
        var blockH = layout.LineCount * lineH - (lineH - size);
        var col = (int)anchor % 3;
        var row = (int)anchor / 3;
        var y = row switch
        {
            0 => topLeft.Y,
            1 => topLeft.Y + (box.Y - blockH) * 0.5f,
            _ => topLeft.Y + box.Y - blockH,
        };
        var bytes = layout.Bytes;
        fixed (byte* b = bytes)
        {
            for (var i = 0; i < layout.LineCount; i++)
            {
                var w = layout.LineWidth(i) * k;
                var x = col switch
                {
                    0 => topLeft.X,
                    1 => topLeft.X + (box.X - w) * 0.5f,
                    _ => topLeft.X + box.X - w,
                };
                var at = new Vector2(MathF.Round(x), MathF.Round(y));
                Raylib.DrawTextEx(font, (sbyte*)(b + layout.LineStart(i)), at, size, 0f, color);
                y += lineH;
            }
        }
    }

    /// <summary>The size in pixels of one line of text at a size and spacing.</summary>
    public Vector2 Measure(string text, float size, float spacing)
    {
        fixed (byte* b = Terminated(text)) return Raylib.MeasureTextEx(font, (sbyte*)b, size, spacing);
    }

    /// <summary>One line of text with its top left at a point of the window.</summary>
    public void DrawLine(string text, Vector2 at, float size, float spacing, RColor color)
    {
        fixed (byte* b = Terminated(text)) Raylib.DrawTextEx(font, (sbyte*)b, at, size, spacing, color);
    }

    private Span<byte> Terminated(string text)
    {
        var count = Encoding.UTF8.GetByteCount(text);
        if (count + 1 > line.Length) line = new byte[count + 1];
        Encoding.UTF8.GetBytes(text, line);
        line[count] = 0;
        return line.AsSpan(0, count + 1);
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(font);
    }
}
