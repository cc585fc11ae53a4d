using System.Diagnostics;
using System.Globalization;
using Plummet.Game;

namespace Plummet.Bench;

/// <summary>
/// The soak run: the autopilot plays a million frames (about three hours of play) headless from a first start,
/// with a fixed seed. It checks that no exception escapes, that the managed heap after a full collection does not
/// grow from level to level, that the save file reads back at the end, and that the statistics in it agree with
/// what was counted from the outside: games ended, jumps, coins collected, wins, revives bought.
/// </summary>
internal static class SoakRun
{
    private const int Seed = 7;

    /// <summary>What the soak saw, counted from the outside: the scene's objects are read, never its totals.</summary>
    private sealed class Tally
    {
        public int Wins, GameOvers, Revives, Jumps, CoinsCollected, WinsWithoutCoins, WinsWithoutJumps, Loads;
    }

    public static int Run(TextWriter o, long frames)
    {
        SimulationBenchmark.Machine(o);
        var folder = Directory.CreateTempSubdirectory("plummet-soak-").FullName;
        var clock = Stopwatch.StartNew();
        var failures = new List<string>();
        try
        {
            using var run = GameRun.On(folder, Seed);
            var rt = run.Runtime;
            run.Host.Step();
            var start =
                SaveFile.Read(folder) ?? throw new InvalidOperationException("no save file after the first frame");
            o.WriteLine($"soak: {frames} frames, seed {Seed}, data folder {folder}");
            o.WriteLine(
                "heap = managed heap after a full blocking collection, MB; sampled at every level's first frame");
            o.WriteLine("  frame    level  games   heap MB  working set MB  frames/s so far");

            var tally = new Tally();
            var heap = new List<(long Frame, int Level, double Mb)>();
            var scene = rt.Scene;
            var gc = run.Gc;
            var pc = run.Pc;
            var watching = false;
            var induced = 0;
            var lastLevel = gc.level;
            var g2Start = GC.CollectionCount(2);
            long frame = 1;
            var stopAtLoad = false;
            try
            {
                while (true)
                {
                    run.Frame();
                    frame++;

                    // A revive bought: the offer closes and the ball plays on.
                    if (watching && !gc.watchVideo && !gc.gameover && !pc.dead) tally.Revives++;
                    watching = gc.watchVideo;

                    if (!ReferenceEquals(scene, rt.Scene))
                    {
                        // The scene that ended: its run's outcome and counters, read before they go.
                        tally.Loads++;
                        if (gc.win)
                        {
                            tally.Wins++;
                            if (pc.coinsInOneGame == 0) tally.WinsWithoutCoins++;
                            if (pc.jumpsInOneGame == 0) tally.WinsWithoutJumps++;
                        }
                        if (gc.gameover) tally.GameOvers++;
                        if (gc.win || gc.gameover) tally.Jumps += pc.jumpsInOneGame;
                        tally.CoinsCollected += pc.coinsInOneGame;
                        scene = rt.Scene;
                        gc = run.Gc;
                        pc = run.Pc;
                        watching = false;
                        if (stopAtLoad) break;
                        if (gc.level != lastLevel)
                        {
                            lastLevel = gc.level;
                            heap.Add((frame, gc.level, HeapAfterFullCollection()));
                            induced += 2;
                            if (heap.Count % 10 == 1) Print(o, heap[^1], tally, frame, clock);
                        }
                    }
                    // Ends at a scene load, so that no run is half counted.
                    if (frame >= frames) stopAtLoad = true;
                }
                rt.AppPause(true); // as closing the window does: the game saves
            }
            catch (Exception e)
            {
                failures.Add($"exception at frame {frame}: {e}");
            }
            var g2 = GC.CollectionCount(2) - g2Start - induced;
            var seconds = clock.Elapsed.TotalSeconds;

            o.WriteLine();
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"played {frame} frames ({frame * 0.01 / 3600:F2} h of play) in {seconds:F0} s: {frame / seconds:F0} " +
                $"frames/s, {frame * 0.01 / seconds:F0}x real time"));
            o.WriteLine($"scene loads {tally.Loads}, wins {tally.Wins}, game overs {tally.GameOvers}, revives bought " +
                $"{tally.Revives}, coins collected {tally.CoinsCollected}, jumps {tally.Jumps}");
            o.WriteLine($"gen-2 collections besides the {induced} the soak asked for: {g2}");
            var rec = rt.Recorder;
            o.WriteLine($"recorded outputs kept by the runtime: {rec.SoundsStarted.Count} sounds, " +
                $"{rec.Vibrations.Count} vibrations, {rec.UrlsOpened.Count} addresses, " +
                $"{rec.SceneLoads.Count} scene loads");
            HeapVerdict(o, heap, failures);

            var end = SaveFile.Read(folder);
            if (end == null) failures.Add("the save file does not read back at the end");
            else
            {
                o.WriteLine();
                o.WriteLine("save file at the end        in the file   expected from the outside");
                Check(o, failures, "games played", end.getGamesPlayed(),
                    start.getGamesPlayed() + tally.Wins + tally.GameOvers);
                Check(o, failures, "jumps", end.getJumps(), start.getJumps() + tally.Jumps);
                Check(o, failures, "coins", end.getCoins(),
                    start.getCoins() + 2 * tally.CoinsCollected + 25 * tally.Wins - 100 * tally.Revives);
                Check(o, failures, "level", end.GetLevel(), start.GetLevel() + tally.Wins);
                Check(o, failures, "games without coins", end.getGamesWithoutCoins(),
                    start.getGamesWithoutCoins() + tally.WinsWithoutCoins);
                Check(o, failures, "games without jumps", end.getGamesWithoutJumps(),
                    start.getGamesWithoutJumps() + tally.WinsWithoutJumps);
            }
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }

        o.WriteLine();
        if (failures.Count == 0)
        {
            o.WriteLine("soak: passed");
            return 0;
        }
        foreach (var f in failures) o.WriteLine("soak: FAILED: " + f);
        return 1;
    }

    private static double HeapAfterFullCollection()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(false) / (1024.0 * 1024.0);
    }

    private static void Print(
        TextWriter o, (long Frame, int Level, double Mb) s, Tally t, long frame, Stopwatch clock) =>
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{s.Frame,8} {s.Level,7} {t.Wins + t.GameOvers,6} {s.Mb,9:F2} " +
            $"{Environment.WorkingSet / (1024.0 * 1024.0),15:F0} {frame / clock.Elapsed.TotalSeconds,16:F0}"));

    /// <summary>The heap must not grow with the levels: the fitted growth over the run, leaving out the first tenth
    /// of the samples (caches and pools filling), stays under a megabyte, and so does the last sample's rise over
    /// the lowest one after the start.</summary>
    private static void HeapVerdict(TextWriter o, List<(long Frame, int Level, double Mb)> heap, List<string> failures)
    {
        if (heap.Count < 10)
        {
            failures.Add($"only {heap.Count} levels were won: too few to judge the heap");
            return;
        }
        var tail = heap.Skip(heap.Count / 10).ToList();
        var n = tail.Count;
        double mx = tail.Average(s => (double)s.Level), my = tail.Average(s => s.Mb);
        var slope = tail.Sum(s => (s.Level - mx) * (s.Mb - my)) / tail.Sum(s => (s.Level - mx) * (s.Level - mx));
        var span = tail[^1].Level - tail[0].Level;
        var rise = tail[^1].Mb - tail.Min(s => s.Mb);
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"heap: first sample {heap[0].Mb:F2} MB (level {heap[0].Level}), from level {tail[0].Level}: " +
            $"{tail.Min(s => s.Mb):F2} to {tail.Max(s => s.Mb):F2} MB, last {tail[^1].Mb:F2} MB " +
            $"(level {tail[^1].Level})"));
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"heap growth fitted over {n} levels: {slope * 1024:F2} KB a level, {slope * span:F3} " +
            $"MB over the {span} levels"));
        if (slope * span > 1.0)
            failures.Add(string.Create(
                CultureInfo.InvariantCulture, $"the heap grows: {slope * span:F2} MB over {span} levels"));
        if (rise > 1.0)
            failures.Add(
                string.Create(CultureInfo.InvariantCulture, $"the last heap sample is {rise:F2} MB above the lowest"));
    }

    private static void Check(TextWriter o, List<string> failures, string what, int actual, int expected)
    {
        o.WriteLine($"{what,-26} {actual,12} {expected,14}   {(actual == expected ? "ok" : "MISMATCH")}");
        if (actual != expected) failures.Add($"{what}: the save file says {actual}, {expected} were counted");
    }
}
