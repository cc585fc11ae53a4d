using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// Runs a game without a window, in frames of exactly <see cref="FrameTime"/> seconds (unless the runtime's services
/// give another <see cref="IFrameClock"/>) as fast as the machine goes, so a run is reproducible from its seed and
/// input. Tests drive it by hand: step frames, put fingers down, press keys and buttons, then read objects, texts
/// and what the game put out.
/// Touch positions are screen pixels with the origin at the bottom left, as the game's touches report them.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>Time is advanced by a fixed amount per frame, rather than by the real-world clock.</summary>
    public const float FrameTime = 0.01f;

    private readonly IFrameClock clock;

    public HeadlessHost(Action<Scene> build, HeadlessOptions options)
    {
        Runtime = new Runtime(new RuntimeOptions
        {
            Seed = options.Seed,
            DataFolder = options.DataFolder,
            Width = options.Width,
            Height = options.Height,
            Headless = true,
            Services = options.Services,
            Log = options.Log,
        });
        Ui = Runtime.Ui;
        clock = Runtime.Services.Find<IFrameClock>() ?? new FixedFrameClock(FrameTime);
        options.BeforeStart?.Invoke(Runtime);
        Runtime.Start(build);
    }

    public Runtime Runtime { get; }
    public Scene Scene => Runtime.Scene;
    public Recorder Recorded => Runtime.Recorder;

    /// <summary>Frames run so far.</summary>
    public long Frame => Runtime.Frames;

    /// <summary>What presses and slides go to: the runtime's user interface, unless a test sets its own.</summary>
    public IUiDriver? Ui { get; set; }

    // ---- stepping ----

    public void Step() => Runtime.Frame(clock.NextFrame());

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until the condition holds, at most <paramref name="maxFrames"/>; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        if (condition()) return true;
        if (maxFrames <= 0) return false;
        var wait = Wait.Until(condition, maxFrames: maxFrames);
        // Counted in steps, not in frames run, so a runtime in the background (which runs none) cannot hold it.
        var steps = 0L;
        var start = ClockAt(steps);
        WaitEnd end;
        do Step();
        while ((end = wait.Check(start, ClockAt(++steps))) == WaitEnd.Pending);
        return end == WaitEnd.Met;
    }

    private WaitClock ClockAt(long steps) => WaitClock.Of(Runtime.Time) with { Frame = steps };

    /// <summary>Runs <paramref name="frames"/> frames feeding the script's events as their frames come up; fewer
    /// when the game quits.</summary>
    public void Play(InputScript script, int frames, TextWriter errors)
    {
        var player = new ScriptPlayer(script, errors);
        for (var i = 0; i < frames && !Runtime.QuitAsked; i++)
        {
            player.FeedDue(Frame, Runtime, Ui);
            Step();
        }
        player.ReportUnplayed();
    }

    /// <summary>The operating system pauses (true) or resumes (false) the application.</summary>
    public void AppPause(bool pause) => Runtime.AppPause(pause);

    // ---- input; it reaches the game at the start of the next frame ----

    public void Down(float x, float y, int finger = 0) =>
        Runtime.Input.PointerDown(finger, ScriptPlayer.ToWindow(Runtime, new Vector2(x, y)));
    public void Move(float x, float y, int finger = 0) =>
        Runtime.Input.PointerMove(finger, ScriptPlayer.ToWindow(Runtime, new Vector2(x, y)));
    public void Up(float x, float y, int finger = 0) =>
        Runtime.Input.PointerUp(finger, ScriptPlayer.ToWindow(Runtime, new Vector2(x, y)));

    /// <summary>A quick tap: down now, up one frame later. Steps two frames.</summary>
    public void Tap(float x, float y, int finger = 0)
    {
        Down(x, y, finger);
        Step();
        Up(x, y, finger);
        Step();
    }

    /// <summary>Presses and releases a key: down in the next frame, up in the one after.</summary>
    public void Key(Key key)
    {
        Runtime.Input.KeyDown(key);
        Runtime.Input.KeyUp(key);
    }

    /// <summary>Types text on the keyboard, as the window host feeds it: it reaches the next frame.
    /// <see cref="Input.Erase"/> is Backspace and <see cref="Input.Accept"/> is Enter.</summary>
    public void Type(string text) => Runtime.Input.TypeText(text);

    /// <summary>Presses the shown UI object of that name as a click would. False when nothing of that name can be
    /// pressed.</summary>
    public bool Press(string name) => Ui?.Press(name) ?? false;

    /// <summary>Moves the shown slider of that name as a drag would. False when there is no such slider.</summary>
    public bool Slide(string name, float value) => Ui?.Slide(name, value) ?? false;

    // ---- reading ----

    /// <summary>The shown object of that name, or null.</summary>
    public SceneObject? Find(string name) => Scene.Find(name);

    /// <summary>The object of that name, shown or hidden, or null.</summary>
    public SceneObject? FindAny(string name) => Scene.FindIncludingHidden(name);

    /// <summary>Whether an object of that name is shown.</summary>
    public bool IsShown(string name) => Scene.Find(name) != null;

    /// <summary>The text of the shown label of that name, or null when no shown object of that name has text.</summary>
    public string? TextOf(string name) => Scene.Find(name) is { } o ? StateDump.TextOf(o) : null;

    /// <summary>The first live behaviour of that type, shown or hidden.</summary>
    public T? Get<T>() where T : Behaviour
    {
        foreach (var o in Scene.Objects)
            if (!o.IsDestroyed && o.GetComponent<T>() is { } b) return b;
        return null;
    }

    /// <summary>The state document of the scene as it stands.</summary>
    public string DumpState(IEnumerable<Type> behaviourTypes) => StateDump.ToJson(Runtime, behaviourTypes);
}
