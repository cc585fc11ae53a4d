using System.Diagnostics;
using System.Globalization;
using Plummet.Engine;
using Plummet.Hosting;
using Plummet.Replays;
using Plummet.Settings;
using Plummet.Stage;
using Plummet.Tools;

namespace Plummet.Bench;

/// <summary>
/// "Save as animation" in a real window while the autopilot plays level 10 in it, paced as a player's window is:
/// an autopilot session of 30 s at level 10 is recorded headless first, then its last ten seconds are written as a
/// GIF of 540×960 by the window's renderer, as the game-over card's button does it. Reports the time from the
/// start to the file written, its size and pictures, and the window's frames (busy part and interval) while it is
/// made beside as many frames just before it. Needs a display; `animation FILE` keeps the file there.
/// </summary>
internal static class AnimationBenchmark
{
    private const int Warm = 300, Before = 600;

    /// <param name="keep">Where to keep the file for a look, if anywhere.</param>
    public static int Run(TextWriter o, string? keep)
    {
        SimulationBenchmark.Machine(o);
        if (!DisplayCheck.Available())
        {
            o.WriteLine("animation: no display; run it under .ci/with-display");
            return 1;
        }
        var replay = Replay.Read(ReplayBenchmark.Session(10, 5, 3000, record: true, out _));
        var folder = Directory.CreateTempSubdirectory("plummet-bench-animation-").FullName;
        var gif = Path.Combine(folder, "run.gif");
        try
        {
            GameRun.WriteSave(folder, level: 10);
            var runtime = new Runtime(new RuntimeOptions
            {
                Seed = 3,
                DataFolder = folder,
                Headless = false,
                Services = ServiceProviders.For(HostKind.Headless, BuildSettings.Defaults),
            });
            runtime.Start(GameScene.Build);
            var pilot = new Autopilot(runtime);
            var lines = new StringWriter();
            using var times = new FrameTimes(lines);
            var job = new AnimationJob();
            var clock = new Stopwatch();
            long startedAt = -1, doneAt = -1;
            var code = WindowHost.Run(runtime, new WindowHostOptions
            {
                Width = 540, Height = 960, SplashSeconds = 0f, Log = o, FrameTimes = times,
                BeforeFrame = rt =>
                {
                    pilot.BeforeFrame();
                    if (rt.Frames != Warm + Before) return;
                    startedAt = rt.Frames;
                    clock.Start();
                    rt.StartWindowWork(new AnimationMaker(replay, gif, job));
                },
                Stop = rt =>
                {
                    if (job.Done && doneAt < 0)
                    {
                        clock.Stop();
                        doneAt = rt.Frames;
                    }
                    return doneAt >= 0 && rt.Frames >= doneAt + 10 || rt.Frames > Warm + Before + 6000;
                },
            });
            if (code != 0 || job.Path == null)
            {
                o.WriteLine($"animation: not written ({job.Failure ?? "the window failed"})");
                return 1;
            }
            var rows = lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1)
                .Select(l => l.Split('\t'))
                .Select(f => (Frame: long.Parse(f[0], CultureInfo.InvariantCulture),
                    Interval: double.Parse(f[1], CultureInfo.InvariantCulture),
                    Busy: double.Parse(f[2], CultureInfo.InvariantCulture)))
                .ToList();
            var before = rows.Where(r => r.Frame > Warm && r.Frame <= startedAt).ToList();
            var making = rows.Where(r => r.Frame > startedAt && r.Frame <= doneAt).ToList();
            var pictures = (int)Math.Floor(AnimationMaker.Seconds * AnimationMaker.PerSecond) + 1;
            o.WriteLine();
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ten seconds of level 10 at 540x960: written in {clock.Elapsed.TotalSeconds:F2} s, " +
                $"{new FileInfo(gif).Length / 1048576.0:F1} MB, {pictures} pictures at most (target: under 10 s)"));
            o.WriteLine("window frames, ms         frames  busy median  busy p99  busy max  interval p99  " +
                "interval max  over 20 ms");
            Print(o, "before (autopilot)", before);
            Print(o, "while it is made", making);
            if (keep != null) File.Copy(gif, keep, overwrite: true);
            return 0;
        }
        finally { Directory.Delete(folder, true); }
    }

    private static void Print(TextWriter o, string name, List<(long Frame, double Interval, double Busy)> rows)
    {
        var busy = Stats.Sorted(rows.Select(r => r.Busy));
        var interval = Stats.Sorted(rows.Select(r => r.Interval));
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-24} {rows.Count,7} {Stats.Median(busy),12:F2} {Stats.P99(busy),9:F2} {busy[^1],9:F2} " +
            $"{Stats.P99(interval),13:F2} {interval[^1],13:F2} {rows.Count(r => r.Interval > 20),11}"));
    }
}
