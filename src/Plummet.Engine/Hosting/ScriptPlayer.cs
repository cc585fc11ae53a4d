using System.Numerics;

namespace Plummet.Engine;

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
                        errors.WriteLine(
                            $"input line {e.Line}: press {e.Name}: no shown object of that name can be pressed");
                    break;
                case ScriptVerb.Slide:
                    if (ui == null || !ui.Slide(e.Name, e.Value))
                        errors.WriteLine($"input line {e.Line}: slide {e.Name}: no shown slider of that name");
                    break;
            }
        }
    }

    /// <summary>Reports events the run ended before reaching, so a too-short run does not pass for a full
    /// one.</summary>
    public void ReportUnplayed()
    {
        if (Remaining == 0) return;
        var first = script.Events[next];
        errors.WriteLine(
            $"input line {first.Line}: the run ended before frame {first.Frame}; {Remaining} event(s) not played");
    }

    internal static Vector2 ToWindow(Runtime runtime, Vector2 screen) =>
        new(screen.X, runtime.Screen.Height - screen.Y);
}
