using System.Diagnostics;
using System.Globalization;
using Plummet.Hosting;
using Plummet.Replays;

namespace Plummet.Bench;

/// <summary>
/// How long the ghost's track takes: autopilot sessions of a level's length up to ten minutes are recorded from a
/// save at level 3, and each replay's track is worked out as the game does at start (a headless re-play on the calling
/// thread), five times, reporting the median and the worst, with the track's size.
/// </summary>
internal static class GhostBenchmark
{
    public static int Run(TextWriter o)
    {
        SimulationBenchmark.Machine(o);
        GhostBuilder.Build(Replay.Read(ReplayBenchmark.Session(3, 1, 2000, record: true, out _))); // warm-up
        o.WriteLine("session            track ms (median, max)  levels  samples  track KB");
        (string Name, int Frames)[] sessions = [("one level (15 s)", 1500), ("1 minute", 6000), ("10 minutes", 60_000)];
        foreach (var (name, frames) in sessions)
        {
            var replay = Replay.Read(ReplayBenchmark.Session(3, 11, frames, record: true, out _));
            var times = new List<double>();
            GhostTrack? track = null;
            for (var i = 0; i < 5; i++)
            {
                var t = Stopwatch.StartNew();
                track = GhostBuilder.Build(replay);
                times.Add(t.Elapsed.TotalMilliseconds);
            }
            var samples = track?.Levels.Sum(track.Count) ?? 0;
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-18} {Stats.Median(Stats.Sorted(times)),12:F0} {times.Max(),8:F0} " +
                $"{track?.Levels.Count ?? 0,9} {samples,8} {samples * 12 / 1024.0,9:F1}"));
        }
        return 0;
    }
}
