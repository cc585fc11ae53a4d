using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// Touches and keys as the game sees them. Hosts feed raw pointer and key events (window coordinates, origin top
/// left); they are applied at the start of the next frame. A pointer that lands on an interactive user-interface
/// element belongs to the user interface and does not reach the game's touches.
/// </summary>
public sealed class Input
{
    private readonly Runtime runtime;
    private readonly Queue<RawEvent> queue = new();
    private readonly List<Finger> fingers = new();
    private readonly Stack<Finger> spareFingers = new(4);
    // The fingers still down, by id: each event finds its finger at once, so a frame costs time in proportion to
    // its events however many fingers are down.
    private readonly Dictionary<int, Finger> down = new();
    private readonly List<Touch> touches = new();
    private readonly bool[] keyHeld = new bool[2];
    private readonly bool[] keyDown = new bool[2];
    private readonly bool[] keyUp = new bool[2];
    private bool splashFinished;

    internal Input(Runtime runtime)
    {
        this.runtime = runtime;
        splashFinished = runtime.Options.Headless;
    }

    /// <summary>Set by the user interface: given a window position, returns true when it takes the pointer.</summary>
    public IPointerCapture? PointerCapture { get; set; }

    public int TouchCount => touches.Count;
    public IReadOnlyList<Touch> Touches => touches;
    public Touch GetTouch(int index) => touches[index];

    public bool GetKey(Key k) => keyHeld[(int)k];
    /// <summary>The key went down in this frame.</summary>
    public bool GetKeyDown(Key k) => keyDown[(int)k];
    /// <summary>The key was released in this frame.</summary>
    public bool GetKeyUp(Key k) => keyUp[(int)k];

    /// <summary>No finger is down (one that ended leaves at the next frame, carrying nothing), no key is held and
    /// nothing waits to be read.</summary>
    internal bool Idle
    {
        get
        {
            if (down.Count > 0 || queue.Count > 0 || Array.IndexOf(keyHeld, true) >= 0) return false;
            foreach (var f in fingers)
                if (f.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return false;
            return true;
        }
    }

    /// <summary>The splash as a playback that starts past it has it, unrecorded.</summary>
    internal void RestoreSplash(bool finished) => splashFinished = finished;

    /// <summary>Whether the start-up splash screen has finished. Headless runs have no splash.</summary>
    public bool SplashFinished
    {
        get => splashFinished;
        set
        {
            if (value != splashFinished) runtime.Recording?.Splash(value);
            splashFinished = value;
        }
    }

    // ---- feeding, by hosts and scripts (window pixels, origin top left) ----

    // Everything the game reads comes in here, whoever feeds it, so this is where a session's input is recorded.
    public void PointerDown(int finger, Vector2 windowPos) =>
        Feed(new RawEvent(RawKind.Down, finger, windowPos, default));
    public void PointerMove(int finger, Vector2 windowPos) =>
        Feed(new RawEvent(RawKind.Move, finger, windowPos, default));
    public void PointerUp(int finger, Vector2 windowPos) => Feed(new RawEvent(RawKind.Up, finger, windowPos, default));
    public void PointerCancel(int finger) => Feed(new RawEvent(RawKind.Cancel, finger, default, default));
    public void KeyDown(Key k) => Feed(new RawEvent(RawKind.KeyDown, 0, default, k));
    public void KeyUp(Key k) => Feed(new RawEvent(RawKind.KeyUp, 0, default, k));

    /// <summary>Characters typed on the keyboard, in order: what a text field takes. Editing keys come as
    /// characters too: <see cref="Erase"/> for Backspace, <see cref="Accept"/> for Enter.</summary>
    public void TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0) return;
        // A tape record holds a bounded name; a longer paste goes as several.
        for (var i = 0; i < text.Length;)
        {
            var n = Math.Min(SessionTape.MaxName, text.Length - i);
            if (i + n < text.Length && char.IsHighSurrogate(text[i + n - 1])) n--;
            Feed(new RawEvent(RawKind.Text, 0, default, default, text.Substring(i, n)));
            i += n;
        }
    }

    public const char Erase = '\b', Accept = '\n';

    /// <summary>What was typed in this frame (<see cref="TypeText"/>); empty in most frames.</summary>
    public string Typed { get; private set; } = "";

    /// <summary>A text field has the keyboard: the window host then sends letters, the space, Backspace and
    /// Enter as typed text rather than as play keys (Escape stays the back key).</summary>
    public bool WantsText { get; set; }

    private void Feed(RawEvent e)
    {
        if (runtime.Recording is { } tape)
        {
            if (e.Kind is RawKind.KeyDown or RawKind.KeyUp) tape.Key(e.Key, e.Kind == RawKind.KeyDown);
            else if (e.Kind == RawKind.Text) tape.Text(e.Text!);
            else tape.Pointer((int)e.Kind, e.Finger, e.Position);
        }
        queue.Enqueue(e);
    }

    /// <summary>Fingers currently down, whoever owns them (the game or the user interface).</summary>
    public bool AnyPointerDown => fingers.Count > 0;

    /// <summary>Whether a finger id is taken: down now, or named by an event still waiting for the next frame. A
    /// feeder that wants an id of its own waits until nobody else's press or release of it is pending.</summary>
    public bool FingerBusy(int id)
    {
        if (down.ContainsKey(id)) return true;
        foreach (var e in queue)
            if (e.Finger == id && e.Kind is not (RawKind.KeyDown or RawKind.KeyUp)) return true;
        return false;
    }

    internal void BeginFrame()
    {
        // Fingers that ended last frame leave; the rest are stationary until an event says otherwise.
        // They left the by-id table when they ended, so the two agree again.
        var kept = 0;
        for (var i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            if (f.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                spareFingers.Push(f);
                continue;
            }
            f.Phase = TouchPhase.Stationary;
            f.FreshThisFrame = false;
            fingers[kept++] = f;
        }
        fingers.RemoveRange(kept, fingers.Count - kept);
        Array.Clear(keyDown);
        Array.Clear(keyUp);
        Typed = "";

        var count = queue.Count;
        for (var i = 0; i < count; i++)
        {
            var e = queue.Dequeue();
            if (!Apply(e)) queue.Enqueue(e); // a release in the same frame as its press waits a frame
        }

        touches.Clear();
        foreach (var f in fingers)
            if (!f.CapturedByUi) touches.Add(new Touch(f.Id, f.Phase, ToScreen(f.WindowPos)));
    }

    internal void EndFrame() { }

    private bool Apply(RawEvent e)
    {
        switch (e.Kind)
        {
            case RawKind.Text:
                Typed += e.Text;
                return true;
            case RawKind.KeyDown:
                if (!keyHeld[(int)e.Key]) keyDown[(int)e.Key] = true;
                keyHeld[(int)e.Key] = true;
                return true;
            case RawKind.KeyUp:
                if (keyDown[(int)e.Key]) return false;
                if (keyHeld[(int)e.Key]) keyUp[(int)e.Key] = true;
                keyHeld[(int)e.Key] = false;
                return true;
            case RawKind.Down:
            {
                var existing = FindFinger(e.Finger);
                if (existing != null) return true; // already down: ignore a repeated press
                var captured = PointerCapture?.PointerDown(e.Finger, e.Position) ?? false;
                // A finger that has gone serves the next press, so a hop in the middle of play allocates nothing.
                var added = spareFingers.TryPop(out var spare) ? spare : new Finger();
                added.Id = e.Finger;
                added.Phase = TouchPhase.Began;
                added.WindowPos = e.Position;
                added.CapturedByUi = captured;
                added.FreshThisFrame = true;
                fingers.Add(added);
                down[added.Id] = added;
                return true;
            }
            case RawKind.Move:
            {
                var f = FindFinger(e.Finger);
                if (f == null) return true;
                if (f.CapturedByUi) PointerCapture?.PointerDrag(f.Id, e.Position);
                if (f.WindowPos != e.Position && f.Phase == TouchPhase.Stationary) f.Phase = TouchPhase.Moved;
                f.WindowPos = e.Position;
                return true;
            }
            case RawKind.Up:
            case RawKind.Cancel:
            {
                var f = FindFinger(e.Finger);
                if (f == null) return true;
                if (f.FreshThisFrame) return false;
                if (e.Kind == RawKind.Up) f.WindowPos = e.Position;
                if (f.CapturedByUi) PointerCapture?.PointerUp(f.Id, f.WindowPos, e.Kind == RawKind.Cancel);
                f.Phase = e.Kind == RawKind.Up ? TouchPhase.Ended : TouchPhase.Canceled;
                down.Remove(f.Id);
                return true;
            }
        }
        return true;
    }

    private Finger? FindFinger(int id) => down.GetValueOrDefault(id);

    /// <summary>Window pixels (origin top left) to screen pixels (origin bottom left).</summary>
    public Vector2 ToScreen(Vector2 windowPos) => new(windowPos.X, runtime.Screen.Height - windowPos.Y);

    private sealed class Finger
    {
        public int Id;
        public TouchPhase Phase;
        public Vector2 WindowPos;
        public bool CapturedByUi;
        public bool FreshThisFrame;
    }

    private enum RawKind { Down, Move, Up, Cancel, KeyDown, KeyUp, Text }

    private readonly record struct RawEvent(RawKind Kind, int Finger, Vector2 Position, Key Key, string? Text = null);
}
