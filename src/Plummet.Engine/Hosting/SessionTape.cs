using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Plummet.Engine;

/// <summary>
/// The tape of a session: everything from outside the simulation that a runtime heard, in the order it came —
/// pointer and key events as the host fed them, presses and slides by name, window size changes, the
/// application's pause and resume, the splash screen finishing, an overlay cancelled at exit, each frame's real
/// duration, and the answers of outside services (<see cref="Runtime.Outside(byte, Func{bool})"/>,
/// <see cref="Runtime.Await"/>). After each
/// frame it keeps one byte of the runtime's state check, so a playback can tell the frame where it parted from the
/// recording.
/// <para>Encoding: a flat list of records, each a tag byte (the kind in the low four bits, small flags above)
/// and its fields; whole numbers as LEB128 varints (signed ones zigzagged), floats as their four little-endian
/// bytes. Positions with whole pixel coordinates, which is what a mouse gives, are written as varints. The tape
/// ends with an end record.</para>
/// </summary>
public static class SessionTape
{
    internal const int FrameBegin = 1, FrameEnd = 2, Pointer = 3, KeyEvent = 4, Resize = 5, AppPause = 6, Splash = 7,
        CancelOverlay = 8, Press = 9, Slide = 10, Answer = 11, End = 12, Arrival = 13;

    /// <summary>Longest name of a press or slide, and largest answer, a tape may hold.</summary>
    public const int MaxName = 256, MaxAnswer = 1 << 20;
    /// <summary>Largest window side and longest frame a tape may hold.</summary>
    public const int MaxSide = 16384;
    public const float MaxFrameSeconds = 3600f;

    /// <summary>Reads a whole tape without running it: the number of frames it holds. Throws
    /// <see cref="TapeFormatException"/> at the first record that is damaged or out of range.</summary>
    public static long Validate(ReadOnlySpan<byte> tape)
    {
        var r = new TapeReader(tape);
        long frames = 0;
        var inFrame = false;
        while (true)
        {
            var tag = r.Byte();
            switch (tag & 15)
            {
                case FrameBegin:
                    if (inFrame) throw r.Bad("a frame begins inside a frame");
                    if ((tag & 16) != 0) r.Delta();
                    inFrame = true;
                    break;
                case FrameEnd:
                    if (!inFrame) throw r.Bad("a frame ends that did not begin");
                    r.Byte();
                    inFrame = false;
                    frames++;
                    break;
                case Pointer:
                    r.Finger();
                    if ((tag >> 4 & 3) != 3) r.Position((tag & 64) != 0);
                    break;
                case KeyEvent: r.Key(); break;
                case Resize: r.Side(); r.Side(); break;
                case AppPause: case Splash: case CancelOverlay: break;
                case Press: r.Name(); break;
                case Slide: r.Name(); r.Finite(); break;
                case Answer: r.Byte(); r.Answer(); break;
                case Arrival:
                    if (!inFrame) throw r.Bad("a result arrives between frames");
                    r.Byte();
                    r.Answer();
                    break;
                case End:
                    if (inFrame) throw r.Bad("the tape ends inside a frame");
                    if (!r.AtEnd) throw r.Bad("bytes follow the end of the tape");
                    return frames;
                default: throw r.Bad($"unknown record {tag & 15}");
            }
        }
    }
}

public sealed class TapeFormatException(string message) : Exception(message);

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
    private float lastDelta = 0.01f;
    private bool inFrame;

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Bytes recorded so far.</summary>
    public long Length => blocks.Count * (long)BlockSize + used;

    /// <summary>The tape so far, closed with an end record (the recorder goes on recording after it).</summary>
    public byte[] ToArray()
    {
        var all = new byte[Length + 1];
        var at = 0;
        foreach (var b in blocks) { b.CopyTo(all, at); at += b.Length; }
        block.AsSpan(0, used).CopyTo(all.AsSpan(at));
        all[^1] = SessionTape.End;
        return all;
    }

    internal void BeginFrame(float delta)
    {
        inFrame = true;
        if (BitConverter.SingleToInt32Bits(delta) == BitConverter.SingleToInt32Bits(lastDelta)) { Put(SessionTape.FrameBegin); return; }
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
    }

    /// <summary>Whether a frame is running: a tape is taken between frames.</summary>
    public bool InFrame => inFrame;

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

    internal void Slide(string name, float value)
    {
        Put(SessionTape.Slide);
        PutName(name);
        PutFloat(value);
    }

    internal void Answer(byte channel, ReadOnlySpan<byte> value) => Value(SessionTape.Answer, channel, value);
    internal void Arrival(byte channel, ReadOnlySpan<byte> value) => Value(SessionTape.Arrival, channel, value);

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
        Span<byte> utf8 = stackalloc byte[SessionTape.MaxName * 3];
        var n = Encoding.UTF8.GetBytes(name, utf8);
        PutVarint((uint)n);
        foreach (var b in utf8[..n]) Put(b);
    }

    private static bool IsWhole(float v) => v == MathF.Floor(v) && MathF.Abs(v) < 1 << 24;
    private static uint Zig(int v) => (uint)(v << 1 ^ v >> 31);

    private void PutFloat(float v)
    {
        var bits = BitConverter.SingleToUInt32Bits(v);
        Put((byte)bits); Put((byte)(bits >> 8)); Put((byte)(bits >> 16)); Put((byte)(bits >> 24));
    }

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
        if (used == BlockSize)
        {
            blocks.Add(block);
            block = new byte[BlockSize];
            used = 0;
        }
        block[used++] = b;
    }
}

/// <summary>
/// Plays a tape into a runtime: before each frame the events that came before it, then the frame with its recorded
/// duration, then the state check against the recorded one. The first frame whose check differs is where the
/// playback parted from the recording (<see cref="DivergedAt"/>); it goes on playing the recorded input anyway.
/// Answers of outside services are taken from the tape when the game asks for them; asking for one that the
/// recording did not ask for there, or not asking for one it did, is a divergence too.
/// </summary>
public sealed class TapePlayer
{
    private readonly Runtime runtime;
    private readonly byte[] tape;
    private int at;
    private float delta = 0.01f;

    /// <summary>The tape must have passed <see cref="SessionTape.Validate"/>. Installs itself as the runtime's
    /// playback.</summary>
    public TapePlayer(Runtime runtime, byte[] tape)
    {
        this.runtime = runtime;
        this.tape = tape;
        runtime.Playback = this;
    }

    public Runtime Runtime => runtime;

    /// <summary>Frames played so far.</summary>
    public long Frame { get; private set; }

    /// <summary>The frame (counted as frames run before it, like a script's) whose state first differed from the
    /// recording's; null while none has.</summary>
    public long? DivergedAt { get; private set; }

    /// <summary>Whether the whole tape has been played, the events after the last frame included.</summary>
    public bool Ended { get; private set; }

    /// <summary>The recorded real duration of the next frame; valid once <see cref="Ended"/> is false after
    /// <see cref="ApplyEventsBeforeFrame"/>.</summary>
    public float NextDelta => delta;

    /// <summary>Plays the events up to the next frame, then the frame. False once the tape has ended.</summary>
    public bool Step()
    {
        if (!ApplyEventsBeforeFrame()) return false;
        RunFrame();
        return true;
    }

    /// <summary>Plays the events before the next frame, up to its start. False when the tape ended instead (the
    /// events after the last frame, such as the closing pause, have then been played).</summary>
    public bool ApplyEventsBeforeFrame()
    {
        if (Ended) return false;
        while (true)
        {
            var tag = tape[at];
            switch (tag & 15)
            {
                case SessionTape.FrameBegin:
                    at++;
                    if ((tag & 16) != 0) delta = ReadFloat();
                    return true;
                case SessionTape.End:
                    Ended = true;
                    return false;
                case SessionTape.Answer:
                    SkipUnaskedAnswer();
                    break;
                default:
                    at++;
                    ApplyEvent(tag);
                    break;
            }
        }
    }

    /// <summary>Runs the frame whose start <see cref="ApplyEventsBeforeFrame"/> reached.</summary>
    public void RunFrame()
    {
        runtime.Frame(delta);
        while ((tape[at] & 15) is SessionTape.Answer or SessionTape.Arrival) SkipUnaskedAnswer();
        at++; // the frame's end
        var check = tape[at++];
        if (DivergedAt == null && StateHash.Fold(runtime.StateCheck()) != check) Diverge();
        Frame++;
    }

    private void Diverge() => DivergedAt ??= Frame;

    private void SkipUnaskedAnswer()
    {
        Diverge();
        at += 2;
        var n = (int)ReadVarint();
        at += n;
    }

    /// <summary>Hands the results that arrived at this point of the recording's frame to the handlers waiting for
    /// them; one that nothing waits for is a divergence.</summary>
    internal void DeliverArrivals(Runtime rt)
    {
        while ((tape[at] & 15) == SessionTape.Arrival)
        {
            var channel = tape[at + 1];
            at += 2;
            var n = (int)ReadVarint();
            var value = tape.AsSpan(at, n).ToArray();
            at += n;
            if (rt.TakeAwaited(channel) is { } handler) handler(value);
            else Diverge();
        }
    }

    /// <summary>The recorded answer of a channel asked for now; null (and a divergence) when the recording did not
    /// ask that here.</summary>
    internal ReadOnlySpan<byte> TakeAnswer(byte channel, out bool found)
    {
        found = false;
        if ((tape[at] & 15) != SessionTape.Answer || tape[at + 1] != channel)
        {
            Diverge();
            return default;
        }
        at += 2;
        var n = (int)ReadVarint();
        var value = tape.AsSpan(at, n);
        at += n;
        found = true;
        return value;
    }

    private void ApplyEvent(byte tag)
    {
        var input = runtime.Input;
        switch (tag & 15)
        {
            case SessionTape.Pointer:
            {
                var kind = tag >> 4 & 3;
                var finger = (int)ReadVarint();
                if (kind == 3) { input.PointerCancel(finger); break; }
                var pos = (tag & 64) != 0 ? new Vector2(Unzig(ReadVarint()), Unzig(ReadVarint())) : new Vector2(ReadFloat(), ReadFloat());
                if (kind == 0) input.PointerDown(finger, pos);
                else if (kind == 1) input.PointerMove(finger, pos);
                else input.PointerUp(finger, pos);
                break;
            }
            case SessionTape.KeyEvent:
            {
                var key = (Key)ReadVarint();
                if ((tag & 16) != 0) input.KeyDown(key); else input.KeyUp(key);
                break;
            }
            case SessionTape.Resize:
            {
                var w = (int)ReadVarint();
                var h = (int)ReadVarint();
                runtime.Screen.Resize(w, h);
                break;
            }
            case SessionTape.AppPause: runtime.AppPause((tag & 16) != 0); break;
            case SessionTape.Splash: input.SplashFinished = (tag & 16) != 0; break;
            case SessionTape.CancelOverlay: runtime.CancelOverlay(); break;
            case SessionTape.Press: runtime.Ui.Press(ReadName()); break;
            case SessionTape.Slide:
            {
                var name = ReadName();
                runtime.Ui.Slide(name, ReadFloat());
                break;
            }
        }
    }

    private static float Unzig(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    private string ReadName()
    {
        var n = (int)ReadVarint();
        var s = Encoding.UTF8.GetString(tape, at, n);
        at += n;
        return s;
    }

    private float ReadFloat()
    {
        var v = BinaryPrimitives.ReadSingleLittleEndian(tape.AsSpan(at, 4));
        at += 4;
        return v;
    }

    private uint ReadVarint()
    {
        uint v = 0;
        for (var shift = 0; ; shift += 7)
        {
            var b = tape[at++];
            v |= (uint)(b & 0x7f) << shift;
            if (b < 0x80) return v;
        }
    }
}

/// <summary>A bounds-checked reader for validating a tape.</summary>
internal ref struct TapeReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> data = data;
    private int at;

    public bool AtEnd => at == data.Length;

    public TapeFormatException Bad(string why) => new($"the tape is damaged at byte {at}: {why}");

    public byte Byte()
    {
        if (at >= data.Length) throw Bad("it stops before its end record");
        return data[at++];
    }

    public uint Varint()
    {
        uint v = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = Byte();
            v |= (uint)(b & 0x7f) << shift;
            if (b < 0x80) return v;
        }
        throw Bad("a number runs on too long");
    }

    public float Float()
    {
        if (at + 4 > data.Length) throw Bad("it stops inside a number");
        var v = BinaryPrimitives.ReadSingleLittleEndian(data.Slice(at, 4));
        at += 4;
        return v;
    }

    public float Finite()
    {
        var v = Float();
        if (!float.IsFinite(v)) throw Bad("a number is not finite");
        return v;
    }

    public void Delta()
    {
        var d = Float();
        if (!(d >= 0f && d <= SessionTape.MaxFrameSeconds)) throw Bad("a frame lasts no time that can be");
    }

    public void Finger()
    {
        if (Varint() > 1000) throw Bad("a finger number is out of range");
    }

    public void Position(bool whole)
    {
        if (whole)
        {
            for (var i = 0; i < 2; i++)
                if (Varint() >= 1u << 25) throw Bad("a position is out of range");
        }
        else
        {
            for (var i = 0; i < 2; i++)
                if (MathF.Abs(Finite()) > 1 << 24) throw Bad("a position is out of range");
        }
    }

    public void Key()
    {
        if (Varint() >= (uint)Enum.GetValues<Key>().Length) throw Bad("an unknown key");
    }

    public void Side()
    {
        var v = Varint();
        if (v is < 1 or > SessionTape.MaxSide) throw Bad("a window side is out of range");
    }

    public void Name()
    {
        var n = Varint();
        if (n > SessionTape.MaxName * 3 || at + n > data.Length) throw Bad("a name is too long");
        try { _ = new UTF8Encoding(false, true).GetString(data.Slice(at, (int)n)); }
        catch (DecoderFallbackException) { throw Bad("a name is not text"); }
        at += (int)n;
    }

    public void Answer()
    {
        var n = Varint();
        if (n > SessionTape.MaxAnswer || at + n > data.Length) throw Bad("an answer is too long");
        at += (int)n;
    }
}

/// <summary>A small, fast, order-sensitive hash for state checks: one multiply and rotate per 32-bit word, since
/// it runs over every physics body after every recorded frame.</summary>
public static class StateHash
{
    public const uint Seed = 2166136261u;

    public static uint Add(uint h, uint v) => BitOperations.RotateLeft((h ^ v) * 0x9E3779B1u, 13);
    public static uint Add(uint h, int v) => Add(h, (uint)v);
    public static uint Add(uint h, long v) => Add(Add(h, (uint)v), (uint)(v >> 32));
    public static uint Add(uint h, float v) => Add(h, BitConverter.SingleToUInt32Bits(v));
    public static uint Add(uint h, double v) => Add(h, BitConverter.DoubleToInt64Bits(v));

    /// <summary>The hash's last word folded into the byte a tape keeps per frame.</summary>
    public static byte Fold(uint h) => (byte)(h ^ h >> 8 ^ h >> 16 ^ h >> 24);
}
