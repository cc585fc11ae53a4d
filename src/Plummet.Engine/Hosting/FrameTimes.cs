using System.Diagnostics;
using System.Globalization;

namespace Plummet.Engine;

/// <summary>
/// How long the window's frames take, so a player or a benchmark can see hitches. Each frame has an interval, from
/// its start to the next frame's start (what the player sees: the wait for the frame rate and the buffer swap
/// included), and a busy part (input, the game's frame and the drawing calls, before the swap and the wait). The
/// last few seconds are kept for the overlay (<see cref="Summary"/>); with a file, every frame is written to it as
/// a line "frame interval_ms busy_ms", tab-separated under a header line. Nothing here allocates per frame.
/// </summary>
public sealed class FrameTimes : IDisposable
{
    /// <summary>Frames the overlay looks back over: three seconds at 100 frames per second.</summary>
    public const int Kept = 300;
    /// <summary>Frames between two refreshes of the overlay's text, so that it can be read.</summary>
    private const int RefreshEvery = 25;

    private readonly double[] intervals = new double[Kept];
    private readonly double[] sorted = new double[Kept];
    private readonly char[] line = new char[64];
    private readonly TextWriter? file;
    private int kept;
    private int next;
    private long frames;
    private long started = -1;
    private long busyUntil = -1;
    private string summary = "";
    private long summarised = -1;

    /// <param name="file">Where every frame is written, or null; disposed with this.</param>
    public FrameTimes(TextWriter? file = null)
    {
        this.file = file;
        file?.WriteLine("frame\tinterval_ms\tbusy_ms");
    }

    /// <summary>Frames measured so far.</summary>
    public long Frames => frames;

    /// <summary>The last frame's interval in milliseconds; NaN before the first one ended.</summary>
    public double Last => kept == 0 ? double.NaN : intervals[(next + Kept - 1) % Kept];

    /// <summary>A frame starts now; the one before it, if any, ends here.</summary>
    public void BeginFrame() => BeginFrame(Stopwatch.GetTimestamp());

    /// <summary>The frame's own work is done: what follows is the buffer swap and the wait for the frame rate.
    /// </summary>
    public void EndBusy() => EndBusy(Stopwatch.GetTimestamp());

    internal void EndBusy(long now) => busyUntil = now;

    /// <summary>The last frame ends now (the window is closing).</summary>
    public void Finish()
    {
        if (started >= 0) Record(Stopwatch.GetTimestamp());
        started = -1;
        file?.Flush();
    }

    /// <summary>The frame under way is not counted: the host did something else meanwhile.</summary>
    public void Skip() => started = -1;

    internal void BeginFrame(long now)
    {
        if (started >= 0) Record(now);
        started = now;
        busyUntil = -1;
    }

    private void Record(long now)
    {
        var interval = Stopwatch.GetElapsedTime(started, now).TotalMilliseconds;
        var busy = busyUntil >= started ? Stopwatch.GetElapsedTime(started, busyUntil).TotalMilliseconds : interval;
        intervals[next] = interval;
        next = (next + 1) % Kept;
        if (kept < Kept) kept++;
        frames++;
        if (file != null) Write(interval, busy);
    }

    private void Write(double interval, double busy)
    {
        var span = line.AsSpan();
        var n = 0;
        var ok = frames.TryFormat(span, out var w, default, CultureInfo.InvariantCulture);
        n += w;
        span[n++] = '\t';
        ok &= interval.TryFormat(span[n..], out w, "F3", CultureInfo.InvariantCulture);
        n += w;
        span[n++] = '\t';
        ok &= busy.TryFormat(span[n..], out w, "F3", CultureInfo.InvariantCulture);
        n += w;
        if (!ok) return;
        span[n++] = '\n';
        file!.Write(span[..n]);
    }

    /// <summary>The overlay's line: the last frame's interval, the 99th percentile of the kept ones and the frames
    /// per second they make; refreshed a few times a second, so it allocates only then.</summary>
    public string Summary
    {
        get
        {
            if (kept == 0) return "";
            if (summarised >= 0 && frames - summarised < RefreshEvery) return summary;
            summarised = frames;
            Array.Copy(intervals, sorted, kept);
            var span = sorted.AsSpan(0, kept);
            span.Sort();
            var total = 0.0;
            foreach (var v in span) total += v;
            var p99 = span[Math.Clamp((int)Math.Ceiling(0.99 * kept) - 1, 0, kept - 1)];
            var fps = total > 0 ? kept * 1000.0 / total : 0;
            summary = string.Create(CultureInfo.InvariantCulture,
                $"frame {Last:F1} ms   p99 {p99:F1} ms   {fps:F0} fps");
            return summary;
        }
    }

    public void Dispose() => file?.Dispose();
}
