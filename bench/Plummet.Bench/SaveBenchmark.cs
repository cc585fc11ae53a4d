using System.Diagnostics;
using System.Globalization;
using Plummet.Game;

namespace Plummet.Bench;

/// <summary>
/// One whole <c>save</c> to disk, as the game makes it inside a frame (after a coin reward, a win, a slider move):
/// the fields into the record, the encoding, the temporary file forced to disk, the old file linked to the backup
/// name, the rename over it and the folder forced to disk. Timed one by one in the game's own data folder layout;
/// the encoding alone and a bare write-and-rename with and without the flush to disk are timed beside it, to show
/// where the time goes (the folder's flush is most of the difference).
/// </summary>
internal static class SaveBenchmark
{
    private const int Warmup = 200;
    private const int Saves = 3000;

    public static int Run(TextWriter o, string? folderArg)
    {
        SimulationBenchmark.Machine(o);
        var parent = folderArg ?? Path.GetTempPath();
        var folder = Path.Combine(Path.GetFullPath(parent), "plummet-bench-save-" + Path.GetRandomFileName());
        Directory.CreateDirectory(folder);
        try
        {
            using var run = GameRun.On(folder, seed: 1);
            run.Host.Step(3);
            var gc = run.Gc;
            gc.level = 42;
            gc.coins = 12345;

            for (var i = 0; i < Warmup; i++) { gc.coins++; gc.save(); }
            var whole = Time(Saves, () => { gc.coins++; gc.save(); });
            // The window's way: the frame encodes and hands the bytes to the writer, paced as a level's saves come.
            var keeper = SaveKeeper.Of(run.Host.Runtime);
            keeper.Background = true;
            var handOff = new List<double>(Saves);
            for (var i = 0; i < Saves; i++)
            {
                gc.coins++;
                var t0 = Stopwatch.GetTimestamp();
                gc.save();
                handOff.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
                Thread.Sleep(1);
            }
            handOff.Sort();
            keeper.Flush();
            keeper.Background = false;

            var record = gc.data!;
            var writer = new NrbfWriter();
            var encode = Time(Saves, () => writer.Encode(record));
            var bytes = writer.Encode(record).ToArray();
            var path = Path.Combine(folder, "bench.dat");
            var temp = path + ".tmp";
            var flushed = Time(Saves, () => WriteFile(temp, path, bytes, flush: true));
            var unflushed = Time(Saves, () => WriteFile(temp, path, bytes, flush: false));

            o.WriteLine();
            o.WriteLine($"save: {Saves} saves of {bytes.Length} bytes into {folder} ({FileSystemOf(folder)})");
            o.WriteLine("what                                                 median µs    p99 µs    max µs");
            Row(o, "whole save() (record, encode, file, flush)", whole);
            Row(o, "  encoding alone", encode);
            Row(o, "  file: write, flush to disk, rename", flushed);
            Row(o, "  file without the flush", unflushed);
            Row(o, "save() in a window's frame (the writer does the rest)", handOff);
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"target: p99 of the whole save under 2000 µs: {(Stats.P99(whole) < 2000 ? "met" : "NOT met")}"));
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"target: p99 of a window frame's save under 1000 µs: ")
                + (Stats.P99(handOff) < 1000 ? "met" : "NOT met"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static List<double> Time(int n, Action a)
    {
        var us = new List<double>(n);
        for (var i = 0; i < n; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            a();
            us.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        us.Sort();
        return us;
    }

    private static void WriteFile(string temp, string path, byte[] bytes, bool flush)
    {
        using (var handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            RandomAccess.Write(handle, bytes, 0);
            if (flush) RandomAccess.FlushToDisk(handle);
        }
        File.Move(temp, path, overwrite: true);
    }

    private static void Row(TextWriter o, string label, List<double> sorted) =>
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label,-53} {Stats.Median(sorted),9:F1} {Stats.P99(sorted),9:F1} {sorted[^1],9:F1}"));

    /// <summary>The mount the folder lies on, from /proc/mounts where there is one.</summary>
    private static string FileSystemOf(string folder)
    {
        try
        {
            var best = ("?", "?", "");
            foreach (var line in File.ReadLines("/proc/mounts"))
            {
                var f = line.Split(' ');
                if (f.Length > 2 && folder.StartsWith(f[1], StringComparison.Ordinal)
                    && f[1].Length >= best.Item3.Length) best = (f[2], f[0], f[1]);
            }
            return $"{best.Item1} on {best.Item2}";
        }
        catch (IOException) { return "file system unknown"; }
    }
}
