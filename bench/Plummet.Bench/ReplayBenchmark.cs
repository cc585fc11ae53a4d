/*
 * Checks that recorded sessions re-simulate to the same result, and prices the recording. Run
 * takes level and seed pairs through Measure, which plays each pair twice with Session, recorded
 * and plain, and times the verifier on the recorded bytes; the results are then grouped by level
 * and averaged. Session also supplies replay bytes to other benchmarks. Its recorded calls add to
 * the static checkTicks and checkedFrames without locking, so sessions must not overlap, and Run
 * prints their ratio before its long rounds add more. The exit code is 0 when every replay
 * matched.
 */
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
/// Determinism, measured: the autopilot plays many sessions headless, each from a save at its own level with its
/// own seed, recorded as the game records every session; each replay is then read back from its bytes and
/// re-simulated by <see cref="ReplayVerifier"/>, which must match it frame by frame and in its end record. Beside
/// that: the replay's size per minute of play, what recording costs a frame (the same session played again
/// without recording), and the re-simulation speed, with a long session at level 10 on its own.
/// </summary>
internal static class ReplayBenchmark
{
    private static readonly int[] Levels = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 12, 15, 20, 30, 45, 60];
    /// <summary>
    /// A frame is 0.01 s of play, so 6000 frames are one minute; the divisions by 6000 below rest
    /// on this.
    /// </summary>
    private const int FramesPerSession = 6000;
    private const int LongFrames = 30_000;

    /// <summary>
    /// Needs at least one session, since averaging an empty list throws.
    /// </summary>
    public static int Run(TextWriter o, int sessions)
    {
        SimulationBenchmark.Machine(o);
        // Warm-up: the first sessions compile the game and the verifier.
        Session(5, 1, 2000, record: true, out _);
        var results = new List<Result>();
        for (var i = 0; i < sessions; i++)
        {
            // Levels repeat after 16 sessions while the seed keeps rising: session 0 is level 1
            // with seed 100, session 16 is level 1 again with seed 212. With 100 sessions, levels
            // 1 to 4 get seven each and the others six.
            var level = Levels[i % Levels.Length];
            var seed = 100 + i * 7;
            results.Add(Measure(level, seed, FramesPerSession));
        }

        o.WriteLine();
        o.WriteLine($"{sessions} sessions of {FramesPerSession} frames ({FramesPerSession / 6000.0:0.#} min of play " +
            $"each), autopilot, levels {string.Join(",", Levels)} in turn, seeds 100, 107, ...");
        o.WriteLine("level  sessions  matched  best score (mean)  KB/min (mean, max)  record ns/frame  record " +
            "B/frame  verify x real (median)");
        // Levels that no session reached get no row, as when fewer than 16 sessions are asked for.
        foreach (var g in results.GroupBy(r => r.Level).OrderBy(g => g.Key))
        {
            var speeds = Stats.Sorted(g.Select(r => r.VerifyRealTime));
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{g.Key,5} {g.Count(),9} {g.Count(r => r.Matched),8} {g.Average(r => r.BestScore),18:F0} " +
                $"{g.Average(r => r.KbPerMinute),10:F1} {g.Max(r => r.KbPerMinute),8:F1} " +
                $"{g.Average(r => r.RecordNsPerFrame),16:F0} {g.Average(r => r.RecordBytesPerFrame),15:F2} " +
                $"{Stats.Median(speeds),22:F0}"));
        }
        var all = Stats.Sorted(results.Select(r => r.VerifyRealTime));
        var matched = results.Count(r => r.Matched);
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"all: {matched} of {results.Count} matched; replay {results.Average(r => r.KbPerMinute):F1} KB per " +
            $"minute of play on average (max {results.Max(r => r.KbPerMinute):F1}); tape " +
            $"{results.Average(r => r.TapeBytesPerFrame):F2} bytes per frame before packing"));
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"recording: {results.Average(r => r.RecordNsPerFrame):F0} ns and " +
            $"{results.Average(r => r.RecordBytesPerFrame):F2} bytes allocated per frame more than the same session " +
            $"unrecorded (wall {results.Average(r => r.PlainNsPerFrame):F0} ns per frame unrecorded)"));
        // Both totals also hold the warm-up session, so the mean covers its 2000 frames as well.
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"the state check alone (clocks, draws, objects and the moving bodies hashed after each frame): " +
            $"{checkTicks * 1e9 / Stopwatch.Frequency / checkedFrames:F0} ns per frame"));
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"re-simulation: median {Stats.Median(all):F0}x real time, slowest {all[0]:F0}x"));

        var longRuns = new List<double>();
        for (var round = 0; round < 3; round++)
        {
            // Level and seed are the same in all three rounds, so the spread between them is
            // timing noise. Playing and reading the replay stay outside the clock.
            var bytes = Session(10, 3, LongFrames, record: true, out _);
            var replay = Replay.Read(bytes);
            var clock = Stopwatch.StartNew();
            var check = ReplayVerifier.Verify(replay);
            clock.Stop();
            // The count of matches is already printed, so it can now carry a failure: -1 can't
            // equal results.Count, and Run returns 1.
            if (!check.Matches) matched = -1;
            longRuns.Add(LongFrames * HeadlessHost.FrameTime / clock.Elapsed.TotalSeconds);
        }
        longRuns.Sort();
        // With three sorted values, index 1 is the median. The 30,000 frames are 300 s of play, so
        // 400x means verifying them in 0.75 s.
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level 10, {LongFrames} frames ({LongFrames / 6000} min of play), three rounds: re-simulated at " +
            $"{longRuns[1]:F0}x real time (median; {longRuns[0]:F0} to {longRuns[2]:F0}); target 400x"));
        return matched == results.Count ? 0 : 1;
    }

    /// <summary>
    /// The Record figures are differences between two runs, so timing noise can push a small
    /// RecordNsPerFrame below zero.
    /// </summary>
    private sealed record Result(int Level, bool Matched, int BestScore, double KbPerMinute, double TapeBytesPerFrame,
        double RecordNsPerFrame, double RecordBytesPerFrame, double PlainNsPerFrame, double VerifyRealTime);

    private static Result Measure(int level, int seed, int frames)
    {
        // Both runs share level and seed, so they play the same game and subtracting the plain
        // cost leaves what recording adds.
        var bytes = Session(level, seed, frames, record: true, out var recorded);
        Session(level, seed, frames, record: false, out var plain);
        var replay = Replay.Read(bytes);
        var clock = Stopwatch.StartNew();
        var check = ReplayVerifier.Verify(replay);
        clock.Stop();
        // For 6000 frames the size is divided by 1 minute, and a verification that takes 0.15 s
        // gives 60 / 0.15 = 400x real time. Ticks are in Stopwatch units, hence the division by
        // its Frequency to get nanoseconds.
        return new Result(level, check.Matches, check.BestScore, bytes.Length / 1024.0 / (frames / 6000.0),
            replay.Tape.Length / (double)frames,
            (recorded.Ticks - plain.Ticks) * 1e9 / Stopwatch.Frequency / frames,
            (recorded.Bytes - plain.Bytes) / (double)frames,
            plain.Ticks * 1e9 / Stopwatch.Frequency / frames,
            frames * HeadlessHost.FrameTime / clock.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// Ticks cover the host's steps alone, whereas Bytes cover the whole frame loop on the calling
    /// thread.
    /// </summary>
    internal readonly record struct Cost(long Ticks, long Bytes);

    /// <summary>
    /// Takes in every hash, so that the timed StateCheck calls have a result that is used.
    /// </summary>
    private static uint checkSink;
    private static long checkTicks, checkedFrames;

    /// <summary>Plays one session from a save at the level; its replay's bytes when recorded.</summary>
    internal static byte[] Session(int level, int seed, int frames, bool record, out Cost cost)
    {
        var folder = Directory.CreateTempSubdirectory("plummet-bench-replay-").FullName;
        try
        {
            // The save must lie in the folder before the host is built on it, or the session would
            // not begin at the asked level.
            GameRun.WriteSave(folder, level, seed);
            SessionRecording? recording = null;
            // Recording begins in the BeforeStart callback, ahead of the game's start, so that the
            // replay covers the session from its beginning. Unrecorded, the variable stays null
            // and the method returns an empty array.
            var host = new HeadlessHost(GameScene.Build, new HeadlessOptions
            {
                Seed = seed,
                DataFolder = folder,
                Services = ServiceProviders.For(HostKind.Headless, BuildSettings.Defaults),
                BeforeStart = rt => { if (record) recording = SessionRecording.Start(rt); },
            });
            var pilot = new Autopilot(host.Runtime);
            long ticks = 0;
            // Read after the host and pilot are built, so their set-up allocations are left out.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                pilot.BeforeFrame();
                // The clock starts after the autopilot has acted, which keeps its thinking out of
                // the frame cost.
                var t = Stopwatch.GetTimestamp();
                host.Step();
                ticks += Stopwatch.GetTimestamp() - t;
                if (record)
                {
                    // The state check again, timed alone: the part of recording that grows with the scene.
                    t = Stopwatch.GetTimestamp();
                    // Runs after the step's time has been added up, so this extra hash doesn't
                    // count in the session's own ticks.
                    checkSink ^= host.Runtime.StateCheck();
                    checkTicks += Stopwatch.GetTimestamp() - t;
                }
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (record) checkedFrames += frames;
            // Pausing comes after the measurements, so its work is in neither figure, and before
            // the snapshot that becomes the replay's bytes.
            host.AppPause(true);
            cost = new Cost(ticks, allocated);
            return recording?.Snapshot().ToBytes() ?? [];
        }
        finally
        {
            // A folder that can't be deleted is left behind, so that clean-up trouble doesn't end
            // the whole benchmark.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
