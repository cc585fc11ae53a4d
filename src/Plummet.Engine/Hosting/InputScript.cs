using System.Globalization;
using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// Scripted input, one event a line: <c>FRAME verb args</c>, where FRAME is the number of frames already run when
/// the event is fed (0 = before the first frame). <c>#</c> starts a comment; blank lines are allowed. Frames must
/// not go down from one line to the next, so a script reads in the order it plays; events of one frame are fed
/// in the order written.
/// </summary>
public sealed class InputScript
{
    private const string Verbs = "down, move, up, key, keydown, keyup, stick, press or slide";
    private const string ControlNames = "space, back, left, right, up, down, enter, a, d, w, tab or backtab";

    /// <summary>Longest line read: every event fits in a few dozen characters.</summary>
    public const int MaxLineLength = 1024;

    /// <summary>Most characters of a script's own text that an error quotes.</summary>
    public const int MaxQuoted = 80;

    /// <summary>The events of a script parsed from text; null for one read from its file as it plays.</summary>
    private readonly List<ScriptEvent>? parsed;
    private readonly string? path;

    private InputScript(List<ScriptEvent> events)
    {
        parsed = events;
        Count = events.Count;
    }

    private InputScript(string path, int count)
    {
        this.path = path;
        Count = count;
    }

    /// <summary>How many events the script holds.</summary>
    public int Count { get; }

    /// <summary>Every event, in order. A script from a file is read again for this.</summary>
    public IReadOnlyList<ScriptEvent> Events => parsed ?? Stream().ToList();

    /// <summary>
    /// One shared instance, which is harmless because Events is exposed as read-only.
    /// </summary>
    public static InputScript Empty { get; } = new(new List<ScriptEvent>());

    /// <summary>Longest script file read: a million fingers down and up fit many times over.</summary>
    public const int MaxFileBytes = 256 << 20;

    /// <summary>
    /// Checks a script file line by line and keeps only its name: the events are read again from the file as
    /// they are played, so memory stays that of one line however long the script. A pipe, a device or a folder
    /// is refused without being read.
    /// </summary>
    /// <exception cref="IOException">when it is not a regular file, is too large or cannot be read.</exception>
    /// <exception cref="InputScriptException">at the first malformed line.</exception>
    public static InputScript Load(string path)
    {
        var count = 0;
        using (var reader = Open(path))
            foreach (var _ in Read(reader)) count++;
        return new InputScript(path, count);
    }

    /// <exception cref="InputScriptException">at the first malformed line.</exception>
    public static InputScript Parse(string text) => new(Read(new StringReader(text)).ToList());

    /// <summary>The events in order, read from the file for a script that came from one.</summary>
    /// <exception cref="InputScriptException">when the file no longer reads as it did when it was loaded.</exception>
    public IEnumerable<ScriptEvent> Stream()
    {
        if (parsed != null)
        {
            foreach (var e in parsed) yield return e;
            yield break;
        }
        using var reader = Open(path!);
        foreach (var e in Read(reader)) yield return e;
    }

    private static StreamReader Open(string path)
    {
        switch (Files.KindOf(path))
        {
            case FileKind.Missing: throw new FileNotFoundException($"{path} does not exist", path);
            case FileKind.Directory: throw new IOException($"{path} is a folder, not a file");
            case FileKind.Other: throw new IOException($"{path} is not a regular file (a pipe or a device?)");
        }
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1 << 16);
        if (stream.Length > MaxFileBytes)
        {
            stream.Dispose();
            throw new IOException($"{path} is larger than {MaxFileBytes} bytes");
        }
        return new StreamReader(stream, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
    }

    /// <summary>A piece of the script's text as an error quotes it: short, and on one line.</summary>
    internal static string Quote(ReadOnlySpan<char> text)
    {
        var cut = text.Length > MaxQuoted ? text[..MaxQuoted] : text;
        var shown = new string(cut).Replace('\r', ' ').Replace('\t', ' ');
        return cut.Length < text.Length ? shown + "…" : shown;
    }

    /// <summary>The lines of a script, each at most <see cref="MaxLineLength"/> characters, without their line
    /// ends.</summary>
    private static IEnumerable<string> Lines(TextReader reader)
    {
        var line = new char[MaxLineLength];
        var length = 0;
        var lineNo = 1;
        var chunk = new char[4096];
        int n;
        while ((n = reader.Read(chunk, 0, chunk.Length)) > 0)
        {
            for (var i = 0; i < n; i++)
            {
                var c = chunk[i];
                if (c == '\n')
                {
                    yield return new string(line, 0, length);
                    length = 0;
                    lineNo++;
                    continue;
                }
                if (length == MaxLineLength)
                    throw new InputScriptException(lineNo,
                        $"longer than {MaxLineLength} characters: '{Quote(line)}'");
                line[length++] = c;
            }
        }
        yield return new string(line, 0, length);
    }

    private static IEnumerable<ScriptEvent> Read(TextReader reader)
    {
        var lineNo = 0;
        var lastFrame = 0;
        var lastFrameLine = 0;
        foreach (var raw in Lines(reader))
        {
            lineNo++;
            var hash = raw.IndexOf('#');
            var content = hash >= 0 ? raw[..hash] : raw;
            var f = content.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length == 0) continue;

            var frame = Whole(f[0], "frame", lineNo);
            if (frame < lastFrame)
                throw new InputScriptException(lineNo, $"frame {frame} comes before frame {lastFrame} of line "
                    + $"{lastFrameLine}; lines must be in frame order");
            lastFrame = frame;
            lastFrameLine = lineNo;
            if (f.Length < 2)
                throw new InputScriptException(lineNo, $"missing verb after the frame (expected {Verbs})");

            var verb = f[1];
            ScriptEvent e;
            switch (verb)
            {
                case "down":
                case "move":
                case "up":
                {
                    if (f.Length < 4) throw new InputScriptException(lineNo, $"{verb} needs X and Y");
                    if (f.Length > 5)
                        throw new InputScriptException(lineNo, $"too many fields: {verb} takes X Y [FINGER]");
                    var x = Number(f[2], "X", lineNo);
                    var y = Number(f[3], "Y", lineNo);
                    var finger = f.Length == 5 ? Whole(f[4], "finger", lineNo) : 0;
                    var v = verb == "down" ? ScriptVerb.Down : verb == "move" ? ScriptVerb.Move : ScriptVerb.Up;
                    e = new ScriptEvent(lineNo, frame, v, new Vector2(x, y), finger, default, "", 0f);
                    break;
                }
                case "key":
                {
                    if (f.Length < 3) throw new InputScriptException(lineNo, "key needs a key name (space or back)");
                    if (f.Length > 3) throw new InputScriptException(lineNo, "too many fields: key takes one key name");
                    var key = f[2] switch
                    {
                        "space" => Key.Space,
                        "back" => Key.Back,
                        _ => throw new InputScriptException(lineNo,
                            $"unknown key '{Quote(f[2])}' (expected space or back)"),
                    };
                    e = new ScriptEvent(lineNo, frame, ScriptVerb.Key, default, 0, key, "", 0f);
                    break;
                }
                case "keydown":
                case "keyup":
                {
                    if (f.Length < 3)
                        throw new InputScriptException(lineNo, $"{verb} needs a key name ({ControlNames})");
                    if (f.Length > 3)
                        throw new InputScriptException(lineNo, $"too many fields: {verb} takes one key name");
                    var control = f[2] switch
                    {
                        "space" => ControlKey.Space,
                        "back" => ControlKey.Back,
                        "left" => ControlKey.Left,
                        "right" => ControlKey.Right,
                        "up" => ControlKey.Up,
                        "down" => ControlKey.Down,
                        "enter" => ControlKey.Enter,
                        "a" => ControlKey.A,
                        "d" => ControlKey.D,
                        "w" => ControlKey.W,
                        "tab" => ControlKey.Tab,
                        "backtab" or "shift+tab" => ControlKey.BackTab,
                        _ => throw new InputScriptException(lineNo,
                            $"unknown key '{Quote(f[2])}' (expected {ControlNames})"),
                    };
                    e = new ScriptEvent(lineNo, frame, verb == "keydown" ? ScriptVerb.KeyDown : ScriptVerb.KeyUp,
                        default, 0, default, "", 0f, control);
                    break;
                }
                case "stick":
                {
                    if (f.Length < 3)
                        throw new InputScriptException(lineNo, "stick needs the horizontal deflection, -1 to 1");
                    if (f.Length > 3)
                        throw new InputScriptException(lineNo, "too many fields: stick takes one deflection");
                    var x = Number(f[2], "deflection", lineNo);
                    if (x is < -1f or > 1f)
                        throw new InputScriptException(lineNo,
                            $"deflection must be from -1 to 1, got '{Quote(f[2])}'");
                    e = new ScriptEvent(lineNo, frame, ScriptVerb.Stick, default, 0, default, "", x);
                    break;
                }
                case "press":
                    if (f.Length < 3) throw new InputScriptException(lineNo, "press needs an object name");
                    if (f.Length > 3)
                        throw new InputScriptException(lineNo, "too many fields: press takes one object name");
                    e = new ScriptEvent(lineNo, frame, ScriptVerb.Press, default, 0, default, f[2], 0f);
                    break;
                case "slide":
                    if (f.Length < 4) throw new InputScriptException(lineNo, "slide needs an object name and a value");
                    if (f.Length > 4) throw new InputScriptException(lineNo, "too many fields: slide takes NAME VALUE");
                    e = new ScriptEvent(lineNo, frame, ScriptVerb.Slide, default, 0, default, f[2],
                        Number(f[3], "value", lineNo));
                    break;
                default:
                    throw new InputScriptException(lineNo, $"unknown verb '{Quote(verb)}' (expected {Verbs})");
            }
            yield return e;
        }
    }

    private static int Whole(string s, string what, int line)
    {
        // Digits only: no sign, no decimal point, no exponent.
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v))
            throw new InputScriptException(line, $"{what} must be a whole number of 0 or more, got '{Quote(s)}'");
        return v;
    }

    private static float Number(string s, string what, int line)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw new InputScriptException(line, $"{what} must be a finite number, got '{Quote(s)}'");
        return v;
    }
}
