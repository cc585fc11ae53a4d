namespace Plummet.Engine;

/// <summary>
/// How long a tape's frames lasted by the clock that recorded them: the longest frame, and the shortest time any
/// <see cref="Window"/> frames in a row took (all of them, for a shorter tape). A window host paces itself to the
/// game's frame rate and feeds no frame longer than <see cref="Time.MaximumFedSeconds"/>, so a tape played in slow
/// motion (its frames too short for their number) or stretched shows here.
/// </summary>
public sealed class TapePace
{
    public const int Window = 100;
    private readonly float[] last = new float[Window];
    private double sum;

    public long Frames { get; private set; }
    public float LongestFrame { get; private set; }

    /// <summary>The shortest time <see cref="WindowFrames"/> frames in a row took.</summary>
    public double ShortestWindow { get; private set; } = double.PositiveInfinity;

    /// <summary>Frames in the window measured: <see cref="Window"/>, or all of a shorter tape.</summary>
    public int WindowFrames => (int)Math.Min(Frames, Window);

    /// <summary>Every frame's duration, when asked for.</summary>
    internal List<float>? Durations { get; init; }

    internal void Add(float delta)
    {
        Durations?.Add(delta);
        var i = (int)(Frames % Window);
        sum += delta - last[i];
        last[i] = delta;
        Frames++;
        if (delta > LongestFrame) LongestFrame = delta;
        if (Frames >= Window) ShortestWindow = Math.Min(ShortestWindow, sum);
    }

    /// <summary>The shortest window, measured at the end for a tape shorter than a window.</summary>
    public double ShortestSpan => Frames >= Window ? ShortestWindow : sum;
}
