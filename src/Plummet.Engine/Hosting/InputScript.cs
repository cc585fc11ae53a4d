using System.Globalization;
using System.Numerics;

namespace Plummet.Engine;

public enum ScriptVerb { Down, Move, Up, Key, Press, Slide, KeyDown, KeyUp, Stick }

/// <summary>One line of an input script. Positions are screen pixels with the origin at the bottom left, the same
/// coordinates the game's touches report.</summary>
public readonly record struct ScriptEvent(int Line, int Frame, ScriptVerb Verb, Vector2 Position, int Finger, Key Key, string Name, float Value, ControlKey Control = default);

/// <summary>A malformed script line: reported with its line number before the first frame runs.</summary>
public sealed class InputScriptException(int line, string reason) : Exception($"line {line}: {reason}")
{
    public int Line { get; } = line;
    public string Reason { get; } = reason;
}

/// <summary>
/// Scripted input, one event a line: <c>FRAME verb args</c>, where FRAME is the number of frames already run when
/// the event is fed (0 = before the first frame). <c>#</c> starts a comment; blank lines are allowed. Frames must
/// not go down from one line to the next, so a script reads in the order it plays; events of one frame are fed
/// in the order written.
/// </summary>
public sealed class InputScript
{
    private const string Verbs = "down, move, up, key, keydown, keyup, stick, press or slide";
    private const string ControlNames = "space, back, left, right, up, down, enter, a, d or w";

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
                throw new InputScriptException(lineNo, $"frame {frame} comes before frame {lastFrame} of line {lastFrameLine}; lines must be in frame order");
            lastFrame = frame;
            lastFrameLine = lineNo;
            if (f.Length < 2) throw new InputScriptException(lineNo, $"missing verb after the frame (expected {Verbs})");

            var verb = f[1];
            ScriptEvent e;
            switch (verb)
            {
                case "down":
                case "move":
                case "up":
                {
                    if (f.Length < 4) throw new InputScriptException(lineNo, $"{verb} needs X and Y");
                    if (f.Length > 5) throw new InputScriptException(lineNo, $"too many fields: {verb} takes X Y [FINGER]");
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
                    if (f.Length < 3) throw new InputScriptException(lineNo, $"{verb} needs a key name ({ControlNames})");
                    if (f.Length > 3) throw new InputScriptException(lineNo, $"too many fields: {verb} takes one key name");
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
                        _ => throw new InputScriptException(lineNo, $"unknown key '{f[2]}' (expected {ControlNames})"),
                    };
                    e = new ScriptEvent(lineNo, frame, verb == "keydown" ? ScriptVerb.KeyDown : ScriptVerb.KeyUp, default, 0, default, "", 0f, control);
                    break;
                }
                case "stick":
                {
                    if (f.Length < 3) throw new InputScriptException(lineNo, "stick needs the horizontal deflection, -1 to 1");
                    if (f.Length > 3) throw new InputScriptException(lineNo, "too many fields: stick takes one deflection");
                    var x = Number(f[2], "deflection", lineNo);
                    if (x is < -1f or > 1f) throw new InputScriptException(lineNo, $"deflection must be from -1 to 1, got '{f[2]}'");
                    e = new ScriptEvent(lineNo, frame, ScriptVerb.Stick, default, 0, default, "", x);
                    break;
                }
                case "press":
                    if (f.Length < 3) throw new InputScriptException(lineNo, "press needs an object name");
                    if (f.Length > 3) throw new InputScriptException(lineNo, "too many fields: press takes one object name");
                    e = new ScriptEvent(lineNo, frame, ScriptVerb.Press, default, 0, default, f[2], 0f);
                    break;
                case "slide":
                    if (f.Length < 4) throw new InputScriptException(lineNo, "slide needs an object name and a value");
                    if (f.Length > 4) throw new InputScriptException(lineNo, "too many fields: slide takes NAME VALUE");
                    e = new ScriptEvent(lineNo, frame, ScriptVerb.Slide, default, 0, default, f[2], Number(f[3], "value", lineNo));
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

/// <summary>Feeds a script's events into a running game, frame by frame.</summary>
public sealed class ScriptPlayer
{
    private readonly InputScript script;
    private readonly TextWriter errors;
    private int next;

    public ScriptPlayer(InputScript script, TextWriter errors)
    {
        this.script = script;
        this.errors = errors;
    }

    /// <summary>Events not yet fed.</summary>
    public int Remaining => script.Events.Count - next;

    /// <summary>Feeds every event due before the frame that follows <paramref name="framesRun"/> frames.
    /// A press or slide of a name that no shown object bears is reported and the run goes on.</summary>
    public void FeedDue(long framesRun, Runtime runtime, IUiDriver? ui)
    {
        var events = script.Events;
        while (next < events.Count && events[next].Frame <= framesRun)
        {
            var e = events[next++];
            switch (e.Verb)
            {
                case ScriptVerb.Down: runtime.Input.PointerDown(e.Finger, ToWindow(runtime, e.Position)); break;
                case ScriptVerb.Move: runtime.Input.PointerMove(e.Finger, ToWindow(runtime, e.Position)); break;
                case ScriptVerb.Up: runtime.Input.PointerUp(e.Finger, ToWindow(runtime, e.Position)); break;
                case ScriptVerb.Key:
                    // Down in this frame, up in the next: the input queue holds a release back a frame.
                    runtime.Input.KeyDown(e.Key);
                    runtime.Input.KeyUp(e.Key);
                    break;
                case ScriptVerb.KeyDown: runtime.Controls.Hold(e.Control, true); break;
                case ScriptVerb.KeyUp: runtime.Controls.Hold(e.Control, false); break;
                case ScriptVerb.Stick: runtime.Controls.Stick(e.Value); break;
                case ScriptVerb.Press:
                    if (ui == null || !ui.Press(e.Name))
                        errors.WriteLine($"input line {e.Line}: press {e.Name}: no shown object of that name can be pressed");
                    break;
                case ScriptVerb.Slide:
                    if (ui == null || !ui.Slide(e.Name, e.Value))
                        errors.WriteLine($"input line {e.Line}: slide {e.Name}: no shown slider of that name");
                    break;
            }
        }
    }

    /// <summary>Reports events the run ended before reaching, so a too-short run does not pass for a full one.</summary>
    public void ReportUnplayed()
    {
        if (Remaining == 0) return;
        var first = script.Events[next];
        errors.WriteLine($"input line {first.Line}: the run ended before frame {first.Frame}; {Remaining} event(s) not played");
    }

    internal static Vector2 ToWindow(Runtime runtime, Vector2 screen) => new(screen.X, runtime.Screen.Height - screen.Y);
}

/// <summary>What scripted presses and slides act on: the user interface of the running scene.</summary>
public interface IUiDriver
{
    /// <summary>Presses the shown, pressable object of that name as a click would. False when there is none.</summary>
    bool Press(string name);

    /// <summary>Moves the shown slider of that name to a value as a drag would. False when there is none.</summary>
    bool Slide(string name, float value);
}
