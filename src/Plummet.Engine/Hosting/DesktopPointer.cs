using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// Turns what a desktop reports of its mouse and keys, one poll at a time, into the runtime's pointer events and
/// its play controls (<see cref="PlayControls"/>). The left button is finger 0 and the right button finger 1, so
/// the second finger's rules can be met with a mouse. A press and its release heard in the same poll are both passed
/// on; the input queue then ends the touch (or lifts the key) a frame after it began, so a click or a key press counts
/// however short it was. The left button takes finger 0 back from the keys when they hold it
/// (<see cref="PlayControls.Yield"/>): its press waits until their finger is gone, so the game sees a clean new
/// touch.
/// </summary>
internal sealed class DesktopPointer
{
    public const int LeftButton = 0;
    public const int RightButton = 1;

    private readonly bool[] down = new bool[2];
    private readonly Vector2[] at = new Vector2[2];
    private readonly bool[] keyHeld = new bool[Enum.GetValues<ControlKey>().Length];
    // A left press waiting for the keys' finger 0 to be gone, and what the button did meanwhile.
    private bool waiting;
    private Vector2 waitingAt;
    private bool waitingRelease;
    private Vector2 releaseAt;

    /// <summary>The keys' controls, whose finger 0 the left button takes back.</summary>
    public PlayControls? Controls { get; set; }

    private static int FingerOf(int button) => button switch { LeftButton => 0, RightButton => 1, _ => -1 };

    /// <summary>A button went down or up at a window position (origin top left). Other buttons than the two
    /// that are fingers are ignored here.</summary>
    public void Button(Input input, int button, bool isDown, Vector2 position)
    {
        var f = FingerOf(button);
        if (f < 0) return;
        if (isDown)
        {
            if (down[f]) return;
            down[f] = true;
            at[f] = position;
            if (f == 0 && Controls is { HoldsFinger0: true } keys)
            {
                keys.Yield();
                waiting = true;
                waitingAt = position;
                waitingRelease = false;
                return;
            }
            if (f == 0 && waiting) return; // pressed again before the first press could go out: one press
            input.PointerDown(f, position);
        }
        else
        {
            if (!down[f]) return;
            down[f] = false;
            if (f == 0 && waiting)
            {
                waitingRelease = true;
                releaseAt = position;
                return;
            }
            input.PointerUp(f, position);
        }
    }

    /// <summary>Where the pointer is at the end of the poll: held buttons drag their finger there.</summary>
    public void Motion(Input input, Vector2 position)
    {
        if (waiting && !input.FingerBusy(0))
        {
            waiting = false;
            input.PointerDown(0, waitingAt);
            if (waitingRelease) input.PointerUp(0, releaseAt);
            else at[0] = waitingAt;
        }
        for (var f = waiting ? 1 : 0; f < down.Length; f++)
            if (down[f] && position != at[f])
            {
                at[f] = position;
                input.PointerMove(f, position);
            }
    }

    /// <summary>A button's state as polled, for when its presses and releases are not heard one by one: a change
    /// since the last poll becomes a press or a release.</summary>
    public void PolledButton(Input input, int button, bool isDown, Vector2 position)
    {
        var f = FingerOf(button);
        if (f >= 0 && isDown != down[f]) Button(input, button, isDown, position);
    }

    /// <summary>The desktop stops reporting to us (the window went to the background): held fingers are
    /// cancelled and held keys lifted.</summary>
    public void LetGo(Input input, PlayControls controls)
    {
        if (waiting)
        {
            waiting = false;
            down[0] = false; // never went out, so nothing to cancel
        }
        for (var f = 0; f < down.Length; f++)
            if (down[f])
            {
                down[f] = false;
                input.PointerCancel(f);
            }
        Array.Clear(keyHeld);
        controls.LetGo();
    }

    /// <summary>A key's state after a poll, and whether it went down at all since the last one (it may already
    /// be up again): a change since the last poll is a press or a release, a press already over a tap.</summary>
    public void KeyState(PlayControls controls, ControlKey key, bool held, bool pressedSincePoll)
    {
        var k = (int)key;
        if (held != keyHeld[k])
        {
            keyHeld[k] = held;
            controls.Hold(key, held);
        }
        else if (!held && pressedSincePoll) controls.Tap(key);
    }
}
