/*
 * Times the calls of LocalGameServices against an SQLite file in a temporary folder, first free
 * and then locked. Run builds one runtime and one service, makes a first sign-in and report
 * untimed, and passes the same pair to Measure twice. A second connection holds its transaction
 * open for the whole of the second pass. Measure returns its times sorted, which Row and the
 * target check rely on.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Plummet.Engine;
using Plummet.Services;

namespace Plummet.Bench;

/// <summary>
/// How long the local leaderboard keeps the game's one thread, per operation (sign-in, score report, reading the
/// board): on a store nobody else uses, and on one another program holds under an exclusive lock, where each
/// operation must give up rather than wait. Every one is timed; the worst is what a frame would wait.
/// </summary>
internal static class StoreBenchmark
{
    private const int Rounds = 200;
    private const double TargetMs = 50;

    public static int Run(TextWriter o)
    {
        SimulationBenchmark.Machine(o);
        var folder = Directory.CreateTempSubdirectory("plummet-bench-store-").FullName;
        try
        {
            var path = Path.Combine(folder, "Leaderboards.db");
            var rt = new Runtime(new RuntimeOptions { Seed = 1, DataFolder = folder });
            rt.Start(_ => { });
            var me = new LocalGameServices(rt, path, new PlayerProfile("me", "Me"));
            me.Activate();
            me.SignIn(_ => { });
            me.ReportScore(1, "board", _ => { });
            rt.Frame(0.01f);

            var free = Measure(me, rt, out var freeOk);
            List<double> locked;
            int lockedOk;
            // Without pooling, disposing the connection closes its file handle, so it is no longer
            // open when the folder is deleted below.
            using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                other.Open();
                // BEGIN EXCLUSIVE takes the lock at once, where a plain BEGIN would put it off
                // until the first read or write.
                using (var c = other.CreateCommand()) { c.CommandText = "BEGIN EXCLUSIVE"; c.ExecuteNonQuery(); }
                locked = Measure(me, rt, out lockedOk);
                using (var c = other.CreateCommand()) { c.CommandText = "ROLLBACK"; c.ExecuteNonQuery(); }
            }

            o.WriteLine();
            o.WriteLine($"store: {Rounds} rounds of sign-in, score report and board read on {path}");
            o.WriteLine("store state                     succeeded   median ms    p99 ms    max ms");
            Row(o, "free", freeOk, free);
            Row(o, "locked by another program", lockedOk, locked);
            // Both lists are sorted ascending, so the last element is the slowest call; one of
            // exactly 50 ms already misses the target.
            var met = locked[^1] < TargetMs && free[^1] < TargetMs;
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"target: no operation keeps the thread {TargetMs} ms or more: {(met ? "met" : "NOT met")}"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static List<double> Measure(LocalGameServices me, Runtime rt, out int succeeded)
    {
        // Three operations a round give 600 samples, which is also the total that Row prints
        // behind the number of successes.
        var ms = new List<double>(Rounds * 3);
        // A lambda cannot capture an out parameter, so the callbacks add to this local, which is
        // copied out after the last frame.
        var ok = 0;
        for (var i = 0; i < Rounds; i++)
        {
            ms.Add(Timed(() => me.SignIn(r => ok += r ? 1 : 0)));
            ms.Add(Timed(() => me.ReportScore(i, "board", r => ok += r ? 1 : 0)));
            ms.Add(Timed(() => ok += me.ReadPage("board") != null ? 1 : 0));
            rt.Frame(0.01f);
        }
        succeeded = ok;
        ms.Sort();
        return ms;
    }

    private static double Timed(Action a)
    {
        var t0 = Stopwatch.GetTimestamp();
        a();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private static void Row(TextWriter o, string label, int ok, List<double> sorted) =>
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label,-30} {ok,6}/{sorted.Count,-5} {Stats.Median(sorted),9:F2} " +
            $"{Stats.P99(sorted),9:F2} {sorted[^1],9:F2}"));
}
