namespace Plummet.Engine;

/// <summary>
/// The tape of a session: everything from outside the simulation that a runtime heard, in the order it came —
/// pointer and key events and typed text as the host fed them, presses and slides by name, window size changes, the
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
        CancelOverlay = 8, Press = 9, Slide = 10, Answer = 11, End = 12, Arrival = 13, Text = 14;

    /// <summary>A frame's real duration until a frame's begin record gives one: recorder and player start from
    /// it, so a tape only carries the durations that differ from the frame before.</summary>
    internal const float FirstDelta = 0.01f;

    /// <summary>The record that ends every tape: what closes the pieces of a recording kept as it went.</summary>
    public const byte EndOfTape = End;

    /// <summary>Longest name of a press or slide, and largest answer, a tape may hold.</summary>
    public const int MaxName = 256, MaxAnswer = 1 << 20;
    /// <summary>Largest window side and longest frame a tape may hold.</summary>
    public const int MaxSide = 16384;
    public const float MaxFrameSeconds = 3600f;

    /// <summary>Reads a whole tape without running it: the number of whole frames it holds. Throws
    /// <see cref="TapeFormatException"/> at the first record that is damaged or out of range. A tape may end
    /// inside a frame only when it is <paramref name="cut"/>: the recording of a session that stopped without
    /// closing it, kept up to a save made in the middle of that frame.</summary>
    public static long Validate(ReadOnlySpan<byte> tape, bool cut = false) => Validate(tape, cut, null);

    /// <summary>As <see cref="Validate(ReadOnlySpan{byte}, bool)"/>, and measures the pace of its frames: how
    /// long they lasted, as the recording's clock said.</summary>
    public static TapePace Pace(ReadOnlySpan<byte> tape, bool cut = false)
    {
        var pace = new TapePace();
        Validate(tape, cut, pace);
        return pace;
    }

    /// <summary>Each whole frame's real duration, in order, as the recording's clock said.</summary>
    public static float[] Durations(ReadOnlySpan<byte> tape, bool cut = false)
    {
        var pace = new TapePace { Durations = new List<float>() };
        Validate(tape, cut, pace);
        return pace.Durations.ToArray();
    }

    private static long Validate(ReadOnlySpan<byte> tape, bool cut, TapePace? pace)
    {
        var r = new TapeReader(tape);
        long frames = 0;
        var inFrame = false;
        var delta = FirstDelta;
        while (true)
        {
            var tag = r.Byte();
            switch (tag & 15)
            {
                case FrameBegin:
                    if (inFrame) throw r.Bad("a frame begins inside a frame");
                    if ((tag & 16) != 0) delta = r.Delta();
                    inFrame = true;
                    break;
                case FrameEnd:
                    if (!inFrame) throw r.Bad("a frame ends that did not begin");
                    r.Byte();
                    inFrame = false;
                    frames++;
                    pace?.Add(delta);
                    break;
                case Pointer:
                    r.Finger();
                    if ((tag >> 4 & 3) != 3) r.Position((tag & 64) != 0);
                    break;
                case KeyEvent: r.Key(); break;
                case Resize: r.Side(); r.Side(); break;
                case AppPause: case Splash: case CancelOverlay: break;
                case Press: case Text: r.Name(); break;
                case Slide: r.Name(); r.Finite(); break;
                case Answer: r.Byte(); r.Answer(); break;
                case Arrival:
                    if (!inFrame) throw r.Bad("a result arrives between frames");
                    r.Byte();
                    r.Answer();
                    break;
                case End:
                    if (inFrame && !cut) throw r.Bad("the tape ends inside a frame");
                    if (!r.AtEnd) throw r.Bad("bytes follow the end of the tape");
                    return frames;
                default: throw r.Bad($"unknown record {tag & 15}");
            }
        }
    }
}
