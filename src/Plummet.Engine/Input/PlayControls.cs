using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// Keyboard and gamepad play, through the same touches a player's finger makes, so the game's touch rules hold
/// unchanged and a recorded or scripted session cannot tell the two apart. Steering (Left/Right, A/D, the stick) is
/// a virtual finger 0: it goes down at a free point of the screen, and from the next frame on its offset from there
/// is the steering's deflection times half the screen width, which a drag of that length would give (a held key
/// steers at the sensitivity's speed, a stick in proportion). Letting go brings the finger back to where it went
/// down before it lifts, so the ball's sideways speed is again what it was at the press: a tap nudges, a release
/// stops. It is held at least a little longer than a quick tap, so steering never hops. A hop (Up/W, Enter, Space,
/// the gamepad's A) is a quick tap: of finger 0 when it is free, else of a finger of its own, as a second finger's
/// tap hops while the first one steers. Finger 0 may be someone else's (the mouse): the keys then never put it down
/// nor lift it, a steering key does nothing (a second finger does not steer) and a hop key taps a second finger;
/// <see cref="Yield"/> hands finger 0 over when the mouse wants it back. Space and Back also reach the game as its
/// own keys. Hosts and scripts say what is held; <see cref="Step"/> turns that into pointer events before each
/// frame.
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
    private int stickSide;
    private bool hopWanted;

    private enum Finger { Up, Tapping, JustDown, Steering }
    private Finger finger0;
    private int tapFinger = -1;
    private Vector2 tapAt;
    private Vector2 start;
    private Vector2 at;
    private double downAt;

    internal PlayControls(Runtime runtime) => this.runtime = runtime;

    /// <summary>The keys the player chose; the window reads them.</summary>
    public KeyBindings Bindings { get; } = new();

    /// <summary>A key went down or up. Space and Back go to the game's keys at once; the rest act at the next
    /// frame.</summary>
    public void Hold(ControlKey k, bool down)
    {
        var i = (int)k;
        if (down && !held[i] && Navigate(k)) return;
        if (held[i] == down) return;
        held[i] = down;
        if (k == ControlKey.Space) { if (down) runtime.Input.KeyDown(Key.Space); else runtime.Input.KeyUp(Key.Space); }
        if (k == ControlKey.Back) { if (down) runtime.Input.KeyDown(Key.Back); else runtime.Input.KeyUp(Key.Back); }
        if (down && k is ControlKey.Up or ControlKey.W or ControlKey.Enter or ControlKey.Space) hopWanted = true;
    }

    /// <summary>
    /// The user interface's side of a key going down: Tab and Shift+Tab move the focus; while something has the
    /// focus, a panel is open, or something covers the screen so that no finger could land, the arrows (and W, A, D)
    /// move it or its slider and Enter presses it. True when the key went to the user interface rather than to play.
    /// Space and Back always play: Space starts runs, Back goes back.
    /// </summary>
    private bool Navigate(ControlKey k)
    {
        var focus = runtime.Ui.Focus;
        switch (k)
        {
            case ControlKey.Tab: focus.Move(FocusMove.Next); return true;
            case ControlKey.BackTab: focus.Move(FocusMove.Previous); return true;
            case ControlKey.Space or ControlKey.Back: return false;
        }
        if (!Menus) return false;
        switch (k)
        {
            case ControlKey.Enter: focus.Activate(); break;
            case ControlKey.Left or ControlKey.A: if (!focus.Adjust(-1)) focus.Move(FocusMove.Left); break;
            case ControlKey.Right or ControlKey.D: if (!focus.Adjust(1)) focus.Move(FocusMove.Right); break;
            case ControlKey.Up or ControlKey.W: focus.Move(FocusMove.Up); break;
            case ControlKey.Down: focus.Move(FocusMove.Down); break;
        }
        return true;
    }

    /// <summary>Whether the arrows and the stick work the menus rather than play: something has the focus, a panel
    /// is open, or something covers the screen so that no finger could land.</summary>
    private bool Menus =>
        runtime.Ui.Focus.Focused != null || runtime.Ui.Panels.Top != null || FreeSpot() == null;

    /// <summary>A key went down and up again since the last frame: a hop, or a press of the game's key.</summary>
    public void Tap(ControlKey k)
    {
        Hold(k, true);
        Hold(k, false);
    }

    /// <summary>The stick's horizontal deflection; held to −1 to 1. Where the arrows would move the focus, the stick
    /// does the same, once each time it is pushed past half way, and does not steer.</summary>
    public void Stick(float x)
    {
        x = float.IsFinite(x) ? Math.Clamp(x, -1f, 1f) : 0f;
        var side = x >= 0.5f ? 1 : x <= -0.5f ? -1 : 0;
        if (stick == 0f && side != stickSide && side != 0
            && Navigate(side > 0 ? ControlKey.Right : ControlKey.Left))
        {
            stickSide = side;
            return;
        }
        stickSide = side;
        if (stick == 0f && x != 0f && Menus) return;
        stick = x;
    }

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

    /// <summary>Whether the keys hold finger 0 now.</summary>
    public bool HoldsFinger0 => finger0 != Finger.Up;

    /// <summary>Someone else (the mouse) wants finger 0: the keys' finger goes back to where it went down, so the
    /// ball keeps the speed it had at the press, and is cancelled rather than lifted, so it never hops. The other
    /// press should wait until <see cref="Input.FingerBusy"/> says finger 0 is free.</summary>
    public void Yield()
    {
        if (finger0 == Finger.Up) return;
        var input = runtime.Input;
        if (at != start) input.PointerMove(0, start);
        input.PointerCancel(0);
        at = start;
        finger0 = Finger.Up;
    }

    /// <summary>Before a frame: the virtual fingers' events for what is held now.</summary>
    /// <summary>Nothing is held, tapping or waiting: what the keys and the stick do next starts afresh.</summary>
    internal bool Idle => Array.IndexOf(held, true) < 0 && stick == 0f && finger0 == Finger.Up && tapFinger < 0
        && !hopWanted;

    internal void Step()
    {
        var input = runtime.Input;
        var lifted = false;
        if (tapFinger >= 0)
        {
            input.PointerUp(tapFinger, tapAt);
            tapFinger = -1;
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
                if (!Steers)
                {
                    // It lifts where it went down, which gives back the speed at the press; until it may lift, it
                    // waits there.
                    var away = at != start;
                    at = start;
                    if (finger0 == Finger.Steering && runtime.Time.ElapsedExact - downAt >= MinimumHold)
                    {
                        input.PointerUp(0, at);
                        finger0 = Finger.Up;
                        lifted = true;
                        break;
                    }
                    if (away) input.PointerMove(0, at);
                }
                else
                {
                    // The offset counts from the frame after the touch-down, which is where the game takes the start.
                    var want = start + new Vector2(Deflection * runtime.Screen.Width * 0.5f, 0f);
                    if (want != at)
                    {
                        at = want;
                        input.PointerMove(0, at);
                    }
                }
                finger0 = Finger.Steering;
                break;
            }
        }

        // Finger 0 is free for the keys only when nobody else holds it or is about to press or lift it.
        var zeroFree = finger0 == Finger.Up && !lifted && !input.FingerBusy(0);
        if (hopWanted)
        {
            if (zeroFree && FreeSpot() is { } spot)
            {
                start = at = spot;
                input.PointerDown(0, at);
                finger0 = Finger.Tapping;
                hopWanted = false;
            }
            else if (finger0 is Finger.JustDown or Finger.Steering
                     || finger0 == Finger.Up && !lifted && input.FingerBusy(0) && FreeSpot() is not null)
            {
                // A second finger's tap: beside the keys' own steering finger, or beside the mouse's.
                var id = 1;
                while (input.FingerBusy(id)) id++;
                tapAt = (finger0 == Finger.Up ? FreeSpot()!.Value : start) + new Vector2(0f, 40f);
                input.PointerDown(id, tapAt);
                tapFinger = id;
                hopWanted = false;
            }
            // Otherwise finger 0 is busy with a tap or has just lifted: the hop goes out at the next frame.
        }
        else if (zeroFree && Steers && FreeSpot() is { } spot)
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
