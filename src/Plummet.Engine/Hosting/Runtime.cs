namespace Plummet.Engine;

/// <summary>
/// One running game: the clock, input, random source, devices, physics and the current scene, and the frame loop
/// that drives them. Hosts (window or headless) own a runtime and call <see cref="Frame"/>. A runtime keeps its
/// game's instance slots (<see cref="RuntimeSlot{T}"/>) and is the thread's <see cref="Current"/> one while it
/// runs game code, so any thread can run any runtime, one at a time, and several runtimes can take turns on one
/// thread, frame by frame, without seeing each other's objects.
/// </summary>
public sealed class Runtime
{
    private Action<Scene>? sceneBuilder;
    private int pendingLoad = -1;
    private Overlay? overlay;
    private Overlay? pendingOverlay;
    private readonly object postGate = new();
    private List<Action> posted = new();
    private List<Action> postedRunning = new();
    private List<Arrival> arrived = new();
    private List<Arrival> arrivedRunning = new();
    private readonly List<(byte Channel, Action<byte[]> Handler)> awaited = new();
    private object?[] slots = [];
    private static int slotCount;
    [ThreadStatic] private static Runtime? current;

    public Runtime(RuntimeOptions options)
    {
        Options = options;
        Random = new GameRandom(options.Seed ?? Environment.TickCount);
        Screen = new Screen(options.Width, options.Height) { Resized = (w, h) => Recording?.Resize(w, h) };
        Recorder = new Recorder(this);
        Services = options.Services ?? new ServiceRegistry();
        Services.Bind(this);
        // Without a host's choice, the headless twins: a device that only records, and silence.
        var device = Services.Find<IDeviceBackend>() ?? new RecordingDeviceBackend();
        Device = new Device(options.DataFolder, device, Recorder);
        Audio = new AudioSystem(Services.Find<IAudioBackend>() ?? new SilentAudioBackend(), Recorder);
        Input = new Input(this);
        Controls = new PlayControls(this);
        Ui = new UiSystem(this);
        Physics = new PhysicsWorld();
        Scene = new Scene(this, 0);
        if (options.From is { } from)
        {
            Frames = from.Frames;
            Time.Restore(from);
            Random.Restore(from.Seed, from.Draws);
            Input.RestoreSplash(from.SplashFinished);
        }
    }

    /// <summary>Hears each scene load a frame asked for, just before the scene is built: with where the runtime
    /// stands when nothing else of it carries over into the new scene (see <see cref="RunStart"/>), null when
    /// something does (a finger or key down, an overlay, an answer or a notification on its way).</summary>
    public Action<RunStart?>? SceneLoading { get; set; }

    /// <summary>Answers asked for and not yet handed to the game.</summary>
    private int awaiting;

    private RunStart? StartHere()
    {
        bool waiting;
        lock (postGate) waiting = posted.Count > 0 || arrived.Count > 0;
        if (waiting || Volatile.Read(ref awaiting) > 0 || awaited.Count > 0 || overlay != null
            || pendingOverlay != null || InBackground || !Input.Idle || !Controls.Idle || Ui.Focus.Focused != null)
            return null;
        return new RunStart(Frames, Time.ElapsedExact, Time.RealExact, Time.FrameCount, Time.TimeScale,
            Time.FixedAccumulator, Time.FrameDelta, Time.UnscaledDeltaTime, Time.TargetFrameRate, Random.Seed,
            Random.Draws, Input.SplashFinished);
    }

    public RuntimeOptions Options { get; }
    public Time Time { get; } = new();
    public GameRandom Random { get; }
    public Screen Screen { get; }
    public Input Input { get; }
    /// <summary>Keyboard and gamepad play: what hosts and scripts say is held, played as touches.</summary>
    public PlayControls Controls { get; }
    /// <summary>The user interface: hit-testing, the pressed object, scripted presses and slides.</summary>
    public UiSystem Ui { get; }
    public Device Device { get; }
    public AudioSystem Audio { get; }
    public PhysicsWorld Physics { get; }
    public Recorder Recorder { get; }
    /// <summary>What the host chose for this runtime: its backends and the game's own services.</summary>
    public ServiceRegistry Services { get; }
    public Scene Scene { get; private set; }
    /// <summary>Where problems the player should know of are reported.</summary>
    public TextWriter Log => Options.Log ?? Console.Error;

    /// <summary>The camera the scene is seen through: the first one attached.</summary>
    public Camera? MainCamera { get; internal set; }

    /// <summary>Where the session's tape is recorded, if anywhere: set it before the first frame.</summary>
    public TapeRecorder? Recording { get; set; }

    /// <summary>The tape this runtime is played from, if it is a playback; set by <see cref="TapePlayer"/>.</summary>
    public TapePlayer? Playback { get; internal set; }

    /// <summary>Frames run since start-up.</summary>
    public long Frames { get; private set; }

    /// <summary>The runtime running game code on this thread (in a frame, a scene build, a pause notification or a
    /// press); null when none is.</summary>
    public static Runtime? Current => current;

    /// <summary>Makes this the thread's <see cref="Current"/> runtime until the scope is disposed, which brings
    /// back the one before: for work outside the runtime's own calls that runs game code and finds the game
    /// through its static slots. The runtime's own calls enter it themselves.</summary>
    public RuntimeScope Enter()
    {
        var scope = new RuntimeScope(current);
        current = this;
        return scope;
    }

    internal static void Restore(Runtime? previous) => current = previous;

    internal static int NewSlotIndex() => Interlocked.Increment(ref slotCount) - 1;

    internal object? SlotValue(int index) => index < slots.Length ? slots[index] : null;

    internal void SetSlotValue(int index, object? value)
    {
        if (index >= slots.Length) Array.Resize(ref slots, Math.Max(index + 1, Volatile.Read(ref slotCount)));
        slots[index] = value;
    }

    /// <summary>Builds scene 0 from the builder; the builder is kept for reloads.</summary>
    public void Start(Action<Scene> builder)
    {
        using var entered = Enter();
        sceneBuilder = builder;
        BuildScene(0);
    }

    /// <summary>Asks for a scene load; it happens at the end of the current frame.</summary>
    public void LoadScene(int index)
    {
        pendingLoad = index;
        Recorder.Add(Recorder.SceneLoads, index);
    }

    public bool LoadPending => pendingLoad >= 0;

    /// <summary>The overlay that shows, if any: while it does, frames step it instead of the game.</summary>
    public Overlay? Overlay => overlay;

    /// <summary>Whether an overlay shows or is about to.</summary>
    public bool OverlayActive => overlay != null || pendingOverlay != null;

    /// <summary>Asks for an overlay. It opens at the end of the current frame (at the start of the next one when
    /// asked between frames), after any scene load asked for in the same frame. False, and nothing happens, while
    /// another overlay shows or is about to.</summary>
    public bool ShowOverlay(Overlay o)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (OverlayActive || o.State != OverlayState.New) return false;
        o.State = OverlayState.Pending;
        o.Runtime = this;
        pendingOverlay = o;
        return true;
    }

    /// <summary>The application is closing: the overlay that shows, or is about to, hears that it was cancelled
    /// and is closed; one that had opened ends with the resume notification, so that the scene then hears the
    /// closing pause like any other.</summary>
    public void CancelOverlay()
    {
        using var entered = Enter();
        Recording?.CancelOverlay();
        if (pendingOverlay is { } p)
        {
            pendingOverlay = null;
            p.State = OverlayState.Closed;
            p.Cancelled();
        }
        if (overlay is { } o)
        {
            o.Cancelled();
            EndOverlay();
        }
    }

    /// <summary>Hands an action to the main thread: it runs in the next game frame, after the pending Begin calls
    /// and before the fixed steps, never in the frame that is running when it is posted, nor in an overlay frame.
    /// Safe to call from any thread; this is how outside services deliver their notifications to the game.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (postGate) posted.Add(action);
    }

    /// <summary>Runs one frame of the given real duration, in the fixed order of the frame loop; while an overlay
    /// shows, an overlay frame instead; while the application is in the background, nothing.</summary>
    public void Frame(float realDelta)
    {
        if (InBackground) return;
        using var entered = Enter();
        // Keys and stick become touches here, as a host's pointer events do: before the frame, through the input.
        Controls.Step();
        if (Recording is not { } tape)
        {
            RunFrame(realDelta);
            Ui.Focus.Keep();
            return;
        }
        tape.BeginFrame(realDelta);
        RunFrame(realDelta);
        tape.EndFrame(StateCheck());
        // After the frame, which may have opened or closed what the focus was on.
        Ui.Focus.Keep();
    }

    /// <summary>A hash of where the simulation stands: frames, clocks, time scale, random draws, live objects and
    /// every physics body. Two runs of one session agree on it frame by frame, or one of them went astray.</summary>
    public uint StateCheck()
    {
        var h = StateHash.Add(StateHash.Seed, Frames);
        h = StateHash.Add(h, Time.ElapsedExact);
        h = StateHash.Add(h, Time.RealExact);
        h = StateHash.Add(h, Time.TimeScale);
        h = StateHash.Add(h, Random.Draws);
        h = StateHash.Add(h, Scene.Objects.Count);
        return Physics.Checksum(h);
    }

    /// <summary>A value from outside the simulation that the game acts on, such as whether a sign-in worked: live
    /// it comes from <paramref name="live"/> (and goes on the tape when recording); in a playback it comes from the
    /// tape and <paramref name="live"/> is never called, so a playback touches no outside service.</summary>
    public bool Outside(byte channel, Func<bool> live)
    {
        if (Playback is { } p)
        {
            var v = p.TakeAnswer(channel, out var found);
            return found && v.Length == 1 && v[0] != 0;
        }
        var value = live();
        Recording?.Answer(channel, [value ? (byte)1 : (byte)0]);
        return value;
    }

    /// <inheritdoc cref="Outside(byte, Func{bool})"/>
    public byte[] Outside(byte channel, Func<byte[]> live)
    {
        if (Playback is { } p) return p.TakeAnswer(channel, out _).ToArray();
        var value = live();
        Recording?.Answer(channel, value);
        return value;
    }

    private void RunFrame(float realDelta)
    {
        if (overlay == null && pendingOverlay != null) OpenOverlay();
        if (overlay != null)
        {
            OverlayFrame(realDelta);
            return;
        }
        // Actions posted from here on wait for the next frame.
        lock (postGate)
        {
            (posted, postedRunning) = (postedRunning, posted);
            (arrived, arrivedRunning) = (arrivedRunning, arrived);
        }
        Time.BeginFrame(realDelta);
        Input.BeginFrame();
        var scene = Scene;
        scene.RunPendingBegins();
        RunPosted();
        while (Time.TakeFixedStep())
        {
            Time.EnterFixedStep();
            try
            {
                scene.RunPhysicsSteps();
                Physics.Step(Time.FixedDeltaTime);
                Physics.DispatchContacts();
            }
            finally { Time.LeaveFixedStep(); }
            scene.RunPendingBegins();
        }
        scene.RunPendingBegins();
        scene.RunFrameSteps();
        scene.Sequences.Resume();
        scene.RunLateSteps();
        scene.RunDelayedDestroys();
        Physics.RemoveDestroyed();
        scene.Sweep();
        Audio.Update(Time.UnscaledDeltaTime);
        Input.EndFrame();
        Frames++;
        if (pendingLoad >= 0)
        {
            var index = pendingLoad;
            pendingLoad = -1;
            SceneLoading?.Invoke(StartHere());
            BuildScene(index);
        }
        if (pendingOverlay != null) OpenOverlay();
    }

    private void RunPosted()
    {
        try
        {
            foreach (var a in postedRunning) a();
        }
        finally { postedRunning.Clear(); }
        if (Playback is { } p)
        {
            p.DeliverArrivals();
            return;
        }
        try
        {
            foreach (var a in arrivedRunning)
            {
                Interlocked.Decrement(ref awaiting);
                Recording?.Arrival(a.Channel, a.Value);
                a.Handler(a.Value);
            }
        }
        finally { arrivedRunning.Clear(); }
    }

    /// <summary>Work off the main thread whose result the game acts on, such as a network answer. Live,
    /// <paramref name="live"/> runs on the thread pool (an exception or a fault gives an empty result) and the
    /// result reaches <paramref name="arrived"/> on the main thread at the start of the first game frame after it is
    /// ready, after that frame's posted actions, and goes on the tape. In a playback it reaches it in the frame the
    /// tape says and <paramref name="live"/> never runs. Keep secrets out of the result: it is kept in replays.
    /// (A <see cref="Post"/> from another thread arrives when the thread's timing says, which no replay can
    /// repeat: anything the game acts on comes through here.)</summary>
    public void Await(byte channel, Func<Task<byte[]>> live, Action<byte[]> arrived)
    {
        ArgumentNullException.ThrowIfNull(live);
        ArgumentNullException.ThrowIfNull(arrived);
        if (Playback != null)
        {
            awaited.Add((channel, arrived));
            return;
        }
        Interlocked.Increment(ref awaiting);
        Task.Run(live).ContinueWith(t =>
        {
            var value = t.IsCompletedSuccessfully && t.Result is { } r ? r : [];
            lock (postGate) this.arrived.Add(new Arrival(channel, value, arrived));
        }, TaskScheduler.Default);
    }

    /// <summary>In a playback, the handler waiting for a channel's result, oldest first; null when none
    /// waits.</summary>
    internal Action<byte[]>? TakeAwaited(byte channel)
    {
        for (var i = 0; i < awaited.Count; i++)
        {
            if (awaited[i].Channel != channel) continue;
            var h = awaited[i].Handler;
            awaited.RemoveAt(i);
            return h;
        }
        return null;
    }

    private readonly record struct Arrival(byte Channel, byte[] Value, Action<byte[]> Handler);

    private void OpenOverlay()
    {
        var o = pendingOverlay!;
        pendingOverlay = null;
        overlay = o;
        o.State = OverlayState.Showing;
        Scene.SendAppPause(true);
        o.Opened();
    }

    /// <summary>Real time moves and input is read, so the user interface takes its presses; game time, physics,
    /// the scene's hooks, sequences and posted actions stand still.</summary>
    private void OverlayFrame(float realDelta)
    {
        var o = overlay!;
        Time.BeginStillFrame(realDelta);
        Input.BeginFrame();
        if (o.State == OverlayState.Showing) o.Step(Time.UnscaledDeltaTime);
        if (o.State == OverlayState.Closing) EndOverlay();
        Scene.Sweep();
        Audio.Update(Time.UnscaledDeltaTime);
        Input.EndFrame();
        Frames++;
    }

    private void EndOverlay()
    {
        var o = overlay!;
        overlay = null;
        o.State = OverlayState.Closed;
        o.Closed();
        Scene.SendAppPause(false);
    }

    /// <summary>The operating system paused or resumed the application.</summary>
    public void AppPause(bool pause)
    {
        using var entered = Enter();
        Recording?.AppPause(pause);
        Scene.SendAppPause(pause);
    }

    /// <summary>Whether the game asked to end (<see cref="Quit"/>): the host then ends it as it would on closing the
    /// window.</summary>
    public bool QuitAsked { get; private set; }

    /// <summary>The game asks to end. Ignored in a playback: the recording's own end closes it.</summary>
    public void Quit()
    {
        if (Playback == null) QuitAsked = true;
    }

    private Func<IPlaybackView?>? pendingWatch;

    /// <summary>Asks the window to show a recorded session in the game's place: the game goes to the background
    /// while it plays and comes back when it ends or is left. <paramref name="open"/> runs when the window takes
    /// the request (null from it: nothing to show). Ignored in a playback: what the player watched is not part of
    /// the session.</summary>
    public void RequestWatch(Func<IPlaybackView?> open)
    {
        ArgumentNullException.ThrowIfNull(open);
        if (Playback == null) pendingWatch = open;
    }

    /// <summary>The watch asked for, if any; taking it clears it.</summary>
    public Func<IPlaybackView?>? TakeWatch()
    {
        var w = pendingWatch;
        pendingWatch = null;
        return w;
    }

    private readonly List<IWindowWork> windowWork = new();

    /// <summary>Gives the window work to do with its renderer, a slice each frame until it is done (see
    /// <see cref="IWindowWork"/>). Only a window runs it.</summary>
    public void StartWindowWork(IWindowWork work)
    {
        ArgumentNullException.ThrowIfNull(work);
        windowWork.Add(work);
    }

    /// <summary>The window runs a slice of each work it was given; those that are done are let go.</summary>
    internal void StepWindowWork(Renderer renderer)
    {
        for (var i = windowWork.Count - 1; i >= 0; i--)
            if (!windowWork[i].Step(renderer)) windowWork.RemoveAt(i);
    }

    /// <summary>Whether the application is in the background: between <see cref="EnterBackground"/> and
    /// <see cref="LeaveBackground"/> no frame runs, so game time, countdowns and sequences stand still whatever
    /// the scene made of the pause notification, and streamed sound is held.</summary>
    public bool InBackground { get; private set; }

    /// <summary>The application went to the background (the window lost focus or was minimised): the scene hears
    /// the pause notification, and frames stop until <see cref="LeaveBackground"/>.</summary>
    public void EnterBackground()
    {
        if (InBackground) return;
        InBackground = true;
        AppPause(true);
        Audio.Suspend(true);
    }

    /// <summary>The application is in front again: sound goes on and the scene hears the resume notification.</summary>
    public void LeaveBackground()
    {
        if (!InBackground) return;
        InBackground = false;
        Audio.Suspend(false);
        AppPause(false);
    }

    private void BuildScene(int index)
    {
        if (sceneBuilder == null) throw new InvalidOperationException("No scene builder was given.");
        Scene.Unload();
        Physics.Clear();
        Audio.StopSceneSources();
        MainCamera = null;
        Scene = new Scene(this, index);
        Scene.Build(sceneBuilder);
    }
}
