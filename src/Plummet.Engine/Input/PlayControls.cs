using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// Keyboard and gamepad play, through the same touches a player's finger makes, so the game's touch rules hold
/// unchanged and a recorded or scripted session cannot tell the two apart. Steering (Left/Right, A/D, the stick) is
/// a virtual finger 0: it goes down at a free point of the screen, and from the next frame on its offset from there
/// is the steering's deflection times half the screen width, which a drag of that length would give (a held key
/// steers at the sensitivity's speed, a stick in proportion). It is held at least a little longer than a quick tap,
/// so steering never hops. A hop (Up/W, Enter, Space, the gamepad's A) is a quick tap: of finger 0 when it is free,
/// else of finger 1, as a second finger's tap hops while the first one steers. Space and Back also reach the game as
/// its own keys. Hosts and scripts say what is held; <see cref="Step"/> turns that into pointer events before
/// each frame.
/// </summary>
public sealed class PlayControls
{
    /// <summary>Game seconds a steering finger stays down at least: longer than a quick tap (0.2 s).</summary>
    public const float MinimumHold = 0.25f;

    private static readonly Vector2[] Spots =
        [new(0.5f, 0.5f), new(0.5f, 0.62f), new(0.5f, 0.38f), new(0.5f, 0.75f), new(0.5f, 0.25f)];

    private readonly Runtime runtime;
    private readonly bool[] held = new bool[Enum.GetValues<ControlKey>().Length];
    private float stick;
    private bool hopWanted;

    private enum Finger { Up, Tapping, JustDown, Steering }
    private Finger finger0;
    private bool finger1Tapping;
    private Vector2 start;
    private Vector2 at;
    private double downAt;

    internal PlayControls(Runtime runtime) => this.runtime = runtime;

    /// <summary>A key went down or up. Space and Back go to the game's keys at once; the rest act at the next
    /// frame.</summary>
    public void Hold(ControlKey k, bool down)
    {
        var i = (int)k;
        if (held[i] == down) return;
        held[i] = down;
        if (k == ControlKey.Space) { if (down) runtime.Input.KeyDown(Key.Space); else runtime.Input.KeyUp(Key.Space); }
        if (k == ControlKey.Back) { if (down) runtime.Input.KeyDown(Key.Back); else runtime.Input.KeyUp(Key.Back); }
        if (down && k is ControlKey.Up or ControlKey.W or ControlKey.Enter or ControlKey.Space) hopWanted = true;
    }

    /// <summary>A key went down and up again since the last frame: a hop, or a press of the game's key.</summary>
    public void Tap(ControlKey k)
    {
        Hold(k, true);
        Hold(k, false);
    }

    /// <summary>The stick's horizontal deflection; held to −1 to 1.</summary>
    public void Stick(float x) => stick = float.IsFinite(x) ? Math.Clamp(x, -1f, 1f) : 0f;

    /// <summary>The steering asked for: −1 to 1.</summary>
    private float Deflection
    {
        get
        {
            var keys = (held[(int)ControlKey.Right] || held[(int)ControlKey.D] ? 1f : 0f)
                - (held[(int)ControlKey.Left] || held[(int)ControlKey.A] ? 1f : 0f);
            return Math.Clamp(keys + stick, -1f, 1f);
        }
    }

    private bool Steers => held[(int)ControlKey.Right] || held[(int)ControlKey.D] || held[(int)ControlKey.Left]
        || held[(int)ControlKey.A] || stick != 0f;

    /// <summary>Releases everything: the window lost the input.</summary>
    public void LetGo()
    {
        for (var i = 0; i < held.Length; i++) Hold((ControlKey)i, false);
        stick = 0f;
        hopWanted = false;
    }

    /// <summary>Before a frame: the virtual fingers' events for what is held now.</summary>
    internal void Step()
    {
        var input = runtime.Input;
        var lifted = false;
        if (finger1Tapping)
        {
            input.PointerUp(1, start + new Vector2(0f, 40f));
            finger1Tapping = false;
        }
        switch (finger0)
        {
            case Finger.Tapping:
                input.PointerUp(0, at);
                finger0 = Finger.Up;
                lifted = true;
                break;
            case Finger.JustDown:
            case Finger.Steering:
            {
                var want = start + new Vector2(Deflection * runtime.Screen.Width * 0.5f, 0f);
                if (!Steers && finger0 == Finger.Steering && runtime.Time.ElapsedExact - downAt >= MinimumHold)
                {
                    input.PointerUp(0, at);
                    finger0 = Finger.Up;
                    lifted = true;
                    break;
                }
                // The offset counts from the frame after the touch-down, which is where the game takes the start.
                if (Steers && want != at)
                {
                    at = want;
                    input.PointerMove(0, at);
                }
                finger0 = Finger.Steering;
                break;
            }
        }

        if (hopWanted)
        {
            if (finger0 == Finger.Up && !lifted && FreeSpot() is { } spot)
            {
                start = at = spot;
                input.PointerDown(0, at);
                finger0 = Finger.Tapping;
                hopWanted = false;
            }
            else if (finger0 is Finger.JustDown or Finger.Steering)
            {
                input.PointerDown(1, start + new Vector2(0f, 40f));
                finger1Tapping = true;
                hopWanted = false;
            }
            // Otherwise finger 0 is busy with a tap or has just lifted: the hop goes out at the next frame.
        }
        else if (finger0 == Finger.Up && !lifted && Steers && FreeSpot() is { } spot)
        {
            start = at = spot;
            input.PointerDown(0, at);
            downAt = runtime.Time.ElapsedExact;
            finger0 = Finger.JustDown;
        }
    }

    /// <summary>A point of the window where no button, slider or panel would take the touch, or null.</summary>
    private Vector2? FreeSpot()
    {
        foreach (var s in Spots)
        {
            var p = new Vector2(s.X * runtime.Screen.Width, s.Y * runtime.Screen.Height);
            if (runtime.Ui.HitTest(p) == null) return p;
        }
        return null;
    }
}
