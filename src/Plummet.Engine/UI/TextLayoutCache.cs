/*
 * Turns a label's string into null-terminated UTF-8 lines that a text measurer can take directly.
 * Ensure encodes the string into scratch, splits it at newlines, and has LayoutParagraph wrap each
 * piece; AddLine then copies each finished line into bytes and records its start and width. Call
 * Ensure before reading lines, and Invalidate after the text changes, because Ensure doesn't
 * compare the text itself. Arrays are reused and only grow, so entries at or past LineCount are
 * stale.
 */
using System.Text;

namespace Plummet.Engine;

/// <summary>
/// A label's text broken into lines, UTF-8 encoded and measured once per change of the text or the wrap width,
/// so that drawing a label that did not change allocates and measures nothing.
/// </summary>
internal sealed class TextLayoutCache
{
    private byte[] bytes = new byte[64];
    private int[] starts = new int[4];
    private float[] widths = new float[4];
    private bool valid;
    private float keyWrap = float.NaN;
    private ITextMeasurer? keyMeasurer;
    private byte[] scratch = new byte[64];

    public int LineCount { get; private set; }

    /// <summary>Widest line, at the measurer's base size.</summary>
    public float MaxWidth { get; private set; }

    public void Invalidate() => valid = false;

    /// <summary>
    /// An offset into Bytes, where the line runs to its zero byte; a later Ensure may replace that
    /// array.
    /// </summary>
    public int LineStart(int i) => starts[i];
    public float LineWidth(int i) => widths[i];
    public byte[] Bytes => bytes;

    /// <param name="wrapWidth">Width to break at, in base-size pixels; 0 or less for no wrapping.</param>
    public void Ensure(string text, float wrapWidth, ITextMeasurer measurer)
    {
        if (wrapWidth <= 0f) wrapWidth = 0f;
        // Widths under half a pixel from the one last laid out reuse the lines. keyWrap stays put
        // on a hit, so small changes can't add up unnoticed. Its initial NaN matches nothing.
        var sameWrap = keyWrap == wrapWidth || (wrapWidth > 0f && MathF.Abs(keyWrap - wrapWidth) < 0.5f);
        if (valid && keyMeasurer == measurer && sameWrap) return;
        valid = true;
        keyWrap = wrapWidth;
        keyMeasurer = measurer;
        LineCount = 0;
        MaxWidth = 0f;
        var used = 0;

        var utf8Len = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (scratch.Length < utf8Len) scratch = new byte[utf8Len];
        var n = Encoding.UTF8.GetBytes(text, scratch);
        if (bytes.Length < n * 2 + 2) bytes = new byte[n * 2 + 2];

        var para = 0;
        // The bound includes n so that empty text, or text ending in a newline, still gets its
        // last, empty line.
        while (para <= n)
        {
            var end = Array.IndexOf(scratch, (byte)'\n', para, n - para);
            if (end < 0) end = n;
            var paraEnd = end > para && scratch[end - 1] == (byte)'\r' ? end - 1 : end;
            LayoutParagraph(para, paraEnd, wrapWidth, measurer, ref used);
            para = end + 1;
        }
    }

    private void LayoutParagraph(int from, int to, float wrapWidth, ITextMeasurer measurer, ref int used)
    {
        if (wrapWidth <= 0f || to - from == 0)
        {
            AddLine(from, to, measurer, ref used);
            return;
        }
        var lineStart = from;
        var lastBreak = -1;
        var i = from;
        while (i <= to)
        {
            var atEnd = i == to;
            // Bytes of multi-byte UTF-8 characters are never equal to a space, so a break can't
            // split a character.
            if (atEnd || scratch[i] == (byte)' ')
            {
                var width = MeasureRange(lineStart, i, measurer);
                // A word wider than the limit has no earlier break and stays whole. With one unit
                // per character and a limit of 5, "aa bb cc" measures 8 at its end, so "aa bb" is
                // added and "cc" is measured again from the same i.
                if (width > wrapWidth && lastBreak > lineStart)
                {
                    // The word that just ended does not fit: break at the previous space.
                    AddLine(lineStart, lastBreak, measurer, ref used);
                    lineStart = lastBreak + 1;
                    lastBreak = -1;
                    continue;
                }
                if (atEnd) break;
                lastBreak = i;
            }
            i++;
        }
        AddLine(lineStart, to, measurer, ref used);
    }

    private float MeasureRange(int from, int to, ITextMeasurer measurer)
    {
        var len = to - from;
        Span<byte> tmp = len < 512 ? stackalloc byte[len + 1] : new byte[len + 1];
        scratch.AsSpan(from, len).CopyTo(tmp);
        tmp[len] = 0;
        return measurer.Measure(tmp);
    }

    private void AddLine(int from, int to, ITextMeasurer measurer, ref int used)
    {
        var len = to - from;
        // Resizing keeps the lines already written, and starts holds offsets, so they stay valid.
        if (bytes.Length < used + len + 1) Array.Resize(ref bytes, Math.Max(bytes.Length * 2, used + len + 1));
        if (starts.Length <= LineCount)
        {
            Array.Resize(ref starts, starts.Length * 2);
            Array.Resize(ref widths, widths.Length * 2);
        }
        scratch.AsSpan(from, len).CopyTo(bytes.AsSpan(used));
        bytes[used + len] = 0;
        starts[LineCount] = used;
        var w = len == 0 ? 0f : measurer.Measure(bytes.AsSpan(used, len + 1));
        widths[LineCount] = w;
        MaxWidth = MathF.Max(MaxWidth, w);
        LineCount++;
        used += len + 1;
    }
}
