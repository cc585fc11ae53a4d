using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Plummet.Engine;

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
    private float delta = SessionTape.FirstDelta;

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
        if ((tape[at] & 15) == SessionTape.End)
        {
            // A cut tape stops inside its last frame: it has no end of frame to compare.
            Ended = true;
            Frame++;
            return;
        }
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
    internal void DeliverArrivals()
    {
        while ((tape[at] & 15) == SessionTape.Arrival)
        {
            var channel = tape[at + 1];
            at += 2;
            var n = (int)ReadVarint();
            var value = tape.AsSpan(at, n).ToArray();
            at += n;
            if (runtime.TakeAwaited(channel) is { } handler) handler(value);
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
                var pos = (tag & 64) != 0
                    ? new Vector2(Unzig(ReadVarint()), Unzig(ReadVarint()))
                    : new Vector2(ReadFloat(), ReadFloat());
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
            case SessionTape.Text: input.TypeText(ReadName()); break;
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
