using System.Numerics;

namespace Plummet.Engine;

/// <summary>Feeds a script's events into a running game, frame by frame.</summary>
public sealed class ScriptPlayer
{
    private readonly InputScript script;
    private readonly TextWriter errors;
    private readonly IEnumerator<ScriptEvent> events;
    private bool hasPending;
    private ScriptEvent pending;
    private int fed;

    public ScriptPlayer(InputScript script, TextWriter errors)
    {
        this.script = script;
        this.errors = errors;
        events = script.Stream().GetEnumerator();
        Advance();
    }

    /// <summary>Events not yet fed.</summary>
    public int Remaining => hasPending ? script.Count - fed : 0;

    /// <summary>Reads the next event; a script file that changed since it was checked ends there, said.</summary>
    private void Advance()
    {
        try
        {
            hasPending = events.MoveNext();
            if (hasPending) pending = events.Current;
        }
        catch (Exception e) when (e is InputScriptException or IOException or UnauthorizedAccessException)
        {
            hasPending = false;
            errors.WriteLine($"input: the script changed while it played, and stops here: {e.Message}");
        }
        if (!hasPending) events.Dispose();
    }

    /// <summary>Feeds every event due before the frame that follows <paramref name="framesRun"/> frames.
    /// A press or slide of a name that no shown object bears is reported and the run goes on.</summary>
    public void FeedDue(long framesRun, Runtime runtime, IUiDriver? ui)
    {
        while (hasPending && pending.Frame <= framesRun)
        {
            var e = pending;
            fed++;
            Advance();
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
                        errors.WriteLine(
                            $"input line {e.Line}: press {InputScript.Quote(e.Name)}: no shown object of that name "
                            + "can be pressed");
                    break;
                case ScriptVerb.Slide:
                    if (ui == null || !ui.Slide(e.Name, e.Value))
                        errors.WriteLine(
                            $"input line {e.Line}: slide {InputScript.Quote(e.Name)}: no shown slider of that name");
                    break;
            }
        }
    }

    /// <summary>Reports events the run ended before reaching, so a too-short run does not pass for a full
    /// one.</summary>
    public void ReportUnplayed()
    {
        if (Remaining == 0) return;
        var first = pending;
        errors.WriteLine(
            $"input line {first.Line}: the run ended before frame {first.Frame}; {Remaining} event(s) not played");
    }

    internal static Vector2 ToWindow(Runtime runtime, Vector2 screen) =>
        new(screen.X, runtime.Screen.Height - screen.Y);
}
