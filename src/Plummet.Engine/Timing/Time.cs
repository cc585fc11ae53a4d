namespace Plummet.Engine;

/// <summary>
/// The clock of the frame loop. The host hands in real frame times; everything else is derived here,
/// so a headless run with fixed frame times is reproducible.
/// </summary>
public sealed class Time
{
    public const float MaximumDeltaTime = 0.1f;

    /// <summary>The longest real frame a window host feeds: a longer stall (a suspended machine, a dragged
    /// window) counts as this long. A score server refuses tapes with longer frames.</summary>
    public const float MaximumFedSeconds = 1f;
    private float timeScale = 1f;
    private double fixedAccumulator;
    private bool inFixedStep;
    private float frameDelta;

    /// <summary>Scaled time of this frame (the fixed step inside a physics step).</summary>
    public float DeltaTime => inFixedStep ? FixedDeltaTime : frameDelta;

    /// <summary>Real time of this frame, held to <see cref="MaximumDeltaTime"/>, not scaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled game time since start-up, in seconds.</summary>
    public float Elapsed => (float)ElapsedExact;
    internal double ElapsedExact { get; private set; }

    /// <summary>Real time since the application started, in seconds (virtual in the headless host).</summary>
    public float RealTimeSinceStartup => (float)RealExact;
    internal double RealExact { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>Frames per second the game asks for; the window host paces itself by it.</summary>
    public int TargetFrameRate { get; set; } = 100;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal bool InFixedStep => inFixedStep;

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        RealExact += realDelta;
        UnscaledDeltaTime = Math.Min(realDelta, MaximumDeltaTime);
        frameDelta = UnscaledDeltaTime * timeScale;
        ElapsedExact += frameDelta;
        fixedAccumulator += frameDelta;
        FrameCount++;
    }

    /// <summary>A frame in which only real time moves: the game stands still (an overlay shows).</summary>
    internal void BeginStillFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        RealExact += realDelta;
        UnscaledDeltaTime = Math.Min(realDelta, MaximumDeltaTime);
        frameDelta = 0f;
    }

    /// <summary>Takes one fixed step from the accumulated scaled time if one is due.</summary>
    internal bool TakeFixedStep()
    {
        if (fixedAccumulator + 1e-6 < FixedDeltaTime) return false;
        fixedAccumulator -= FixedDeltaTime;
        return true;
    }

    /// <summary>The clocks as <paramref name="at"/> has them.</summary>
    internal void Restore(RunStart at)
    {
        ElapsedExact = at.Elapsed;
        RealExact = at.Real;
        FrameCount = at.FrameCount;
        TimeScale = at.TimeScale;
        fixedAccumulator = at.FixedAccumulator;
        frameDelta = at.FrameDelta;
        UnscaledDeltaTime = at.UnscaledDelta;
        TargetFrameRate = at.TargetFrameRate;
    }

    internal double FixedAccumulator => fixedAccumulator;
    internal float FrameDelta => frameDelta;

    internal void EnterFixedStep() => inFixedStep = true;
    internal void LeaveFixedStep() => inFixedStep = false;
}
