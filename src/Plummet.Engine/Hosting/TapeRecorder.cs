using System.Numerics;
using System.Text;

namespace Plummet.Engine;

/// <summary>
/// Records a runtime's tape as it runs. Appending costs a few bytes into fixed blocks, so a frame allocates nothing
/// (a new block every 64 KB of tape aside).
/// </summary>
public sealed class TapeRecorder
{
    private const int BlockSize = 64 * 1024;
    private readonly List<byte[]> blocks = new();
    private byte[] block = new byte[BlockSize];
    private int used;
    private float lastDelta = SessionTape.FirstDelta;
    private bool inFrame;

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Bytes recorded so far.</summary>
    public long Length => blocks.Count * (long)BlockSize + used;

    /// <summary>The tape so far, closed with an end record (the recorder goes on recording after it).</summary>
    public byte[] ToArray()
    {
        // The extra byte is for the end record, which goes into the copy only, so recording can
        // continue.
        var all = new byte[Length + 1];
        var at = 0;
        foreach (var b in blocks) { b.CopyTo(all, at); at += b.Length; }
        block.AsSpan(0, used).CopyTo(all.AsSpan(at));
        all[^1] = SessionTape.End;
        return all;
    }

    /// <summary>The bytes recorded from <paramref name="from"/> (a <see cref="Length"/> taken earlier) up to
    /// now, without an end record: how a recording goes to disk in pieces.</summary>
    public byte[] Slice(long from)
    {
        if (from < 0 || from > Length) throw new ArgumentOutOfRangeException(nameof(from));
        var all = new byte[Length - from];
        var at = 0;
        var start = from;
        foreach (var b in blocks)
        {
            if (start >= b.Length) { start -= b.Length; continue; }
            b.AsSpan((int)start).CopyTo(all.AsSpan(at));
            at += b.Length - (int)start;
            start = 0;
        }
        block.AsSpan((int)start, used - (int)start).CopyTo(all.AsSpan(at));
        return all;
    }

    internal void BeginFrame(float delta)
    {
        inFrame = true;
        // An unchanged duration costs only the tag, as the player keeps the last one and starts
        // from the same FirstDelta. Comparing bits keeps replay exact: 0 and -0 count as
        // different, and a NaN equals itself.
        if (BitConverter.SingleToInt32Bits(delta) == BitConverter.SingleToInt32Bits(lastDelta))
        {
            Put(SessionTape.FrameBegin);
            return;
        }
        lastDelta = delta;
        Put(SessionTape.FrameBegin | 16);
        PutFloat(delta);
    }

    internal void EndFrame(uint check)
    {
        inFrame = false;
        Put(SessionTape.FrameEnd);
        Put(StateHash.Fold(check));
        Frames++;
        if (marking is { } marked)
        {
            marking = null;
            marked(markedAt, Length - FrameEndLength, Length, Frames);
        }
    }

    /// <summary>Bytes of a frame's end record.</summary>
    private const int FrameEndLength = 2;

    private Action<long, long, long, long>? marking;
    private long markedAt;

    /// <summary>Marks a place inside the frame under way that a tape may start from (a scene load about to be
    /// built): the next frame states its duration, so a tape taken from there needs nothing of what came before.
    /// <paramref name="at"/> hears, once the frame has ended, where the mark is, where the frame's end record
    /// starts (what lies between is what the rest of the frame recorded, such as the answers the new scene asked
    /// for as it was built), where the next frame begins, and the frames recorded then.</summary>
    public void MarkInFrame(Action<long, long, long, long> at)
    {
        marking = at;
        markedAt = Length;
        lastDelta = float.NaN;
    }

    /// <summary>Whether a frame is running: a tape is taken between frames.</summary>
    public bool InFrame => inFrame;

    /// <summary>
    /// Kind sits in bits 4 and 5, and bit 6 marks whole coordinates, stored as zigzag varints
    /// instead of four-byte floats. Kind 3, the cancel, carries no position.
    /// </summary>
    internal void Pointer(int kind, int finger, Vector2 pos)
    {
        var whole = kind != 3 && IsWhole(pos.X) && IsWhole(pos.Y);
        Put((byte)(SessionTape.Pointer | kind << 4 | (whole ? 64 : 0)));
        PutVarint((uint)finger);
        if (kind == 3) return;
        if (whole)
        {
            PutVarint(Zig((int)pos.X));
            PutVarint(Zig((int)pos.Y));
        }
        else
        {
            PutFloat(pos.X);
            PutFloat(pos.Y);
        }
    }

    internal void Key(Key key, bool down)
    {
        Put((byte)(SessionTape.KeyEvent | (down ? 16 : 0)));
        PutVarint((uint)key);
    }

    internal void Resize(int w, int h)
    {
        Put(SessionTape.Resize);
        PutVarint((uint)w);
        PutVarint((uint)h);
    }

    internal void AppPause(bool pause) => Put((byte)(SessionTape.AppPause | (pause ? 16 : 0)));
    internal void Splash(bool finished) => Put((byte)(SessionTape.Splash | (finished ? 16 : 0)));
    internal void CancelOverlay() => Put(SessionTape.CancelOverlay);

    internal void Press(string name)
    {
        Put(SessionTape.Press);
        PutName(name);
    }

    internal void Text(string typed)
    {
        Put(SessionTape.Text);
        PutName(typed);
    }

    internal void Slide(string name, float value)
    {
        Put(SessionTape.Slide);
        PutName(name);
        PutFloat(value);
    }

    internal void Answer(byte channel, ReadOnlySpan<byte> value) => Value(SessionTape.Answer, channel, value);
    internal void Arrival(byte channel, ReadOnlySpan<byte> value) => Value(SessionTape.Arrival, channel, value);

    /// <summary>
    /// The length lets the player step over a value the game never asked for.
    /// </summary>
    private void Value(byte tag, byte channel, ReadOnlySpan<byte> value)
    {
        Put(tag);
        Put(channel);
        PutVarint((uint)value.Length);
        foreach (var b in value) Put(b);
    }

    private void PutName(string name)
    {
        if (name.Length > SessionTape.MaxName) name = name[..SessionTape.MaxName];
        // A UTF-16 unit takes at most three UTF-8 bytes, so the shortened name always fits.
        Span<byte> utf8 = stackalloc byte[SessionTape.MaxName * 3];
        var n = Encoding.UTF8.GetBytes(name, utf8);
        PutVarint((uint)n);
        foreach (var b in utf8[..n]) Put(b);
    }

    /// <summary>
    /// NaN fails the equality and infinity the magnitude test, so the cast to int only sees values
    /// it holds exactly.
    /// </summary>
    private static bool IsWhole(float v) => v == MathF.Floor(v) && MathF.Abs(v) < 1 << 24;
    /// <summary>
    /// Puts the sign in the lowest bit so small negatives stay short: -3 becomes 5 and 4 becomes 8.
    /// </summary>
    private static uint Zig(int v) => (uint)(v << 1 ^ v >> 31);

    private void PutFloat(float v)
    {
        var bits = BitConverter.SingleToUInt32Bits(v);
        Put((byte)bits); Put((byte)(bits >> 8)); Put((byte)(bits >> 16)); Put((byte)(bits >> 24));
    }

    /// <summary>
    /// Low seven bits first, with the high bit set while more follow: 300 is written as 0xAC, 0x02.
    /// </summary>
    private void PutVarint(uint v)
    {
        while (v >= 0x80)
        {
            Put((byte)(v | 0x80));
            v >>= 7;
        }
        Put((byte)v);
    }

    private void Put(byte b)
    {
        // A full block moves only when another byte arrives, so the list holds full blocks only,
        // which Length and ToArray rely on.
        if (used == BlockSize)
        {
            blocks.Add(block);
            block = new byte[BlockSize];
            used = 0;
        }
        block[used++] = b;
    }
}
