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
/// The ghost in a real window, paced as a player's is: a save at level 3 whose kept best run is an autopilot
/// session of one level, and the autopilot playing in the window. The time from the game's first frame to the
/// best run's track being ready (worked out on a thread of its own as the game starts), five windows, and the
/// frames of each window's first 3000 (busy part and interval) beside as many with no best run kept, so no track
/// to make and no ghost to draw. Needs a display.
/// </summary>
internal static class GhostWindowBenchmark
{
    private const int Frames = 3000, Rounds = 3;

    public static int Run(TextWriter o)
    {
        SimulationBenchmark.Machine(o);
        if (!DisplayCheck.Available())
        {
            o.WriteLine("ghost-window: no display; run it under .ci/with-display");
            return 1;
        }
        var best = ReplayBenchmark.Session(3, 11, 1500, record: true, out _);
        var ready = new List<double>();
        var with = new List<(long Frame, double Interval, double Busy)>();
        var without = new List<(long Frame, double Interval, double Busy)>();
        for (var round = 0; round < Rounds; round++)
        {
            without.AddRange(Window(null, out _));
            with.AddRange(Window(best, out var ms));
            ready.Add(ms);
        }
        o.WriteLine();
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"track of a one-level best run ready after the first frame: " +
            $"median {Stats.Median(Stats.Sorted(ready)):F0} ms, worst {ready.Max():F0} ms (target: 0.5 s)"));
        o.WriteLine($"window frames, ms ({Rounds} windows of {Frames})  busy median  busy p99  busy max  " +
            "interval p99  interval max  over 20 ms  (in the first second)");
        Print(o, "no best run kept", without);
        Print(o, "the ghost of the best run", with);
        return 0;
    }

    private static IEnumerable<(long Frame, double Interval, double Busy)> Window(byte[]? best, out double readyMs)
    {
        var folder = Directory.CreateTempSubdirectory("plummet-bench-ghost-").FullName;
        try
        {
            GameRun.WriteSave(folder, level: 3);
            if (best != null)
            {
                var store = new ReplayStore(folder);
                Directory.CreateDirectory(store.Folder);
                File.WriteAllBytes(store.BestPath, best);
            }
            var runtime = new Runtime(new RuntimeOptions
            {
                Seed = 3,
                DataFolder = folder,
                Headless = false,
                Services = ServiceProviders.For(HostKind.Headless, BuildSettings.Defaults),
            });
            runtime.Start(GameScene.Build);
            var pilot = new Autopilot(runtime);
            var ghosts = runtime.Services.Get<GhostSource>();
            var lines = new StringWriter();
            using var times = new FrameTimes(lines);
            var clock = new Stopwatch();
            var ready = -1.0;
            WindowHost.Run(runtime, new WindowHostOptions
            {
                Width = 540, Height = 960, SplashSeconds = 0f, Log = TextWriter.Null, FrameTimes = times,
                Frames = Frames,
                BeforeFrame = _ =>
                {
                    clock.Start();
                    pilot.BeforeFrame();
                },
                Stop = _ =>
                {
                    if (ready < 0 && ghosts.Best != null) ready = clock.Elapsed.TotalMilliseconds;
                    return false;
                },
            });
            readyMs = ready;
            return lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(2)
                .Select(l => l.Split('\t'))
                .Select(f => (long.Parse(f[0], CultureInfo.InvariantCulture),
                    double.Parse(f[1], CultureInfo.InvariantCulture), double.Parse(f[2], CultureInfo.InvariantCulture)))
                .ToList();
        }
        finally { Directory.Delete(folder, true); }
    }

    private static void Print(TextWriter o, string name, List<(long Frame, double Interval, double Busy)> rows)
    {
        var busy = Stats.Sorted(rows.Select(r => r.Busy));
        var interval = Stats.Sorted(rows.Select(r => r.Interval));
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-38} {Stats.Median(busy),12:F2} {Stats.P99(busy),9:F2} {busy[^1],9:F2} " +
            $"{Stats.P99(interval),13:F2} {interval[^1],13:F2} {rows.Count(r => r.Interval > 20),11}" +
            $" {rows.Count(r => r.Interval > 20 && r.Frame <= 100),12}"));
    }
}
