using System.Diagnostics;
using System.Globalization;
using Plummet.Engine;

namespace Plummet.Tests.Engine;

public class FrameTimesTests
{
    private static long Ms(double ms) => (long)Math.Round(ms * Stopwatch.Frequency / 1000.0);

    [Fact]
    public void Every_frame_is_written_with_its_interval_and_busy_part_and_the_overlay_sums_up_the_last_seconds()
    {
        var file = new StringWriter { NewLine = "\n" };
        using var times = new FrameTimes(file);
        // 100 frames of 10 ms, busy for 4 ms each, two of them hitches of 50 ms; the host then leaves the last one
        // to do something else, which is no frame of the game's; then one more frame of 10 ms.
        long t = Ms(1000);
        for (var i = 0; i < 100; i++)
        {
            times.BeginFrame(t);
            times.EndBusy(t + Ms(4));
            t += Ms(i is 40 or 70 ? 50 : 10);
        }
        times.Skip();
        t += Ms(5000);
        times.BeginFrame(t);
        times.EndBusy(t + Ms(4));
        t += Ms(10);
        times.BeginFrame(t); // ends the last one
        Assert.Equal(100, times.Frames);

        var lines = file.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("frame\tinterval_ms\tbusy_ms", lines[0]);
        Assert.Equal(101, lines.Length);
        Assert.Equal("1\t10.000\t4.000", lines[1]);
        Assert.Equal("41\t50.000\t4.000", lines[41]);
        Assert.Equal("100\t10.000\t4.000", lines[100]);
        // p99 of 100 frames is the second-longest; 100 frames in 1.08 s.
        var fps = (100 * 1000.0 / 1080).ToString("F0", CultureInfo.InvariantCulture);
        Assert.Equal($"frame 10.0 ms   p99 50.0 ms   {fps} fps", times.Summary);
    }

    [Fact]
    public void The_overlay_looks_back_only_over_the_kept_frames()
    {
        using var times = new FrameTimes();
        long t = 0;
        // An early hitch, then more than the kept frames of 10 ms: the hitch has left the window.
        times.BeginFrame(t);
        t += Ms(200);
        for (var i = 0; i < FrameTimes.Kept + 10; i++)
        {
            times.BeginFrame(t);
            t += Ms(10);
        }
        times.BeginFrame(t);
        Assert.Equal("frame 10.0 ms   p99 10.0 ms   100 fps", times.Summary);
        Assert.Equal("", new FrameTimes().Summary);
    }
}
