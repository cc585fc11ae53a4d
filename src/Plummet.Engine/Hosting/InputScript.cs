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

    private InputScript(List<ScriptEvent> events) => Events = events;

    public IReadOnlyList<ScriptEvent> Events { get; }

    public static InputScript Empty { get; } = new(new List<ScriptEvent>());

    /// <summary>Longest script file read: a million fingers down and up fit many times over.</summary>
    public const int MaxFileBytes = 256 << 20;

    /// <summary>Reads a script file; a pipe, a device or a folder is refused without being read.</summary>
    /// <exception cref="IOException">when it is not a regular file, is too large or cannot be read.</exception>
    public static InputScript Load(string path) => Parse(Files.ReadText(path, MaxFileBytes));

    /// <exception cref="InputScriptException">at the first malformed line.</exception>
    public static InputScript Parse(string text)
    {
        var events = new List<ScriptEvent>();
        var lineNo = 0;
        var lastFrame = 0;
        var lastFrameLine = 0;
        foreach (var raw in text.Split('\n'))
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
                        _ => throw new InputScriptException(lineNo, $"unknown key '{f[2]}' (expected space or back)"),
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
                        _ => throw new InputScriptException(lineNo, $"unknown key '{f[2]}' (expected {ControlNames})"),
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
                        throw new InputScriptException(lineNo, $"deflection must be from -1 to 1, got '{f[2]}'");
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
                    throw new InputScriptException(lineNo, $"unknown verb '{verb}' (expected {Verbs})");
            }
            events.Add(e);
        }
        return new InputScript(events);
    }

    private static int Whole(string s, string what, int line)
    {
        // Digits only: no sign, no decimal point, no exponent.
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v))
            throw new InputScriptException(line, $"{what} must be a whole number of 0 or more, got '{s}'");
        return v;
    }

    private static float Number(string s, string what, int line)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw new InputScriptException(line, $"{what} must be a finite number, got '{s}'");
        return v;
    }
}
