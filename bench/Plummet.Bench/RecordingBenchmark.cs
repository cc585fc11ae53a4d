using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using Plummet.Engine;
using Plummet.Hosting;
using Plummet.Replays;
using Plummet.Settings;
using Plummet.Stage;
using Plummet.Tools;

namespace Plummet.Bench;

/// <summary>
/// What recording a session costs at its end and along the way: sessions of 1, 10 and 60 minutes of autopilot
/// play at level 10, recorded as the game records them (a journal before every save, the tape packed a stretch at
/// a time on a worker), then the time the exit path takes to finish the file. Beside it, the anchor: packing the
/// whole session at once at its end, as the game did before, and what packing all of it costs a core over the
/// session's length of play.
/// </summary>
internal static class RecordingBenchmark
{
    public static int Run(TextWriter o, int[] minutes)
    {
        SimulationBenchmark.Machine(o);
        o.WriteLine("minutes  frames  file KB  exit ms  whole-at-exit ms  packing cpu ms  of a core over the play");
        var failed = false;
        foreach (var m in minutes)
        {
            var dir = Directory.CreateTempSubdirectory("plummet-bench-rec-").FullName;
            try
            {
                GameRun.WriteSave(dir, level: 10);
                var log = new SessionLog(dir);
                var frames = m * 6000;
                var host = new HeadlessHost(GameScene.Build, new HeadlessOptions
                {
                    Seed = 40 + m,
                    DataFolder = dir,
                    Services = ServiceProviders.For(HostKind.Headless, BuildSettings.Defaults),
                    BeforeStart = log.Start,
                    Log = TextWriter.Null,
                });
                var pilot = new Autopilot(host.Runtime);
                while (host.Frame < frames)
                {
                    pilot.BeforeFrame();
                    host.Step();
                }
                host.AppPause(true);
                var exit = Stopwatch.StartNew();
                log.Finish();
                exit.Stop();

                var path = new ReplayStore(dir).Sessions()[0];
                var replay = Replay.Read(path);
                var clock = Stopwatch.StartNew();
                var packed = new byte[BrotliEncoder.GetMaxCompressedLength(replay.Tape.Length)];
                BrotliEncoder.TryCompress(replay.Tape, packed, out _, quality: 11, window: 24);
                var whole = clock.Elapsed.TotalMilliseconds;
                // Every stretch of the tape packed once, as the worker does along the way.
                clock.Restart();
                for (var at = 0; at < replay.Tape.Length; at += 16 * 1024)
                    Replay.PackTape(replay.Tape.AsSpan(at, Math.Min(16 * 1024, replay.Tape.Length - at)));
                var along = clock.Elapsed.TotalMilliseconds;
                var share = along / (m * 60_000.0);
                o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{m,7} {frames,7} {new FileInfo(path).Length / 1024,8} {exit.Elapsed.TotalMilliseconds,8:0.0} " +
                    $"{whole,17:0.0} {along,15:0.0} {share,24:P3}"));
                failed |= exit.Elapsed.TotalMilliseconds > 100 || share > 0.01;
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
        o.WriteLine(failed ? "a target was missed (exit at most 100 ms, packing under 1% of a core)" : "targets met");
        return failed ? 1 : 0;
    }
}
