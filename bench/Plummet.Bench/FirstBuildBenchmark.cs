using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Plummet.Bench;

/// <summary>
/// The game beside its own first complete build, whole processes, in one run: both are built here in Release from
/// their sources (the first build from git, the current one from this checkout), then each plays the same work —
/// the autopilot at level 10 from the same save and seed, headless, for a number of frames — and the current build
/// also re-simulates the session it recorded (the work a score server and a replay viewer do). The rounds are
/// interleaved so that the machine's noise falls on both alike; per kind of run the median wall and processor time
/// (user and system, the process's threads together) and the ratio to the first build.
/// </summary>
internal static class FirstBuildBenchmark
{
    /// <summary>The first complete build of the game.</summary>
    public const string FirstCommit = "1431cdd";
    private const int Level = 10;
    private const int Seed = 1;

    public static int Run(TextWriter o, int frames, int rounds)
    {
        SimulationBenchmark.Machine(o);
        var root = RepositoryRoot();
        var work = Directory.CreateTempSubdirectory("plummet-bench-first-").FullName;
        try
        {
            var firstSource = Path.Combine(work, "first-src");
            Directory.CreateDirectory(firstSource);
            Sh(root, "bash", "-c", $"git archive {FirstCommit} | tar -x -C '{firstSource}'");
            var first = Build(firstSource, Path.Combine(work, "first"));
            var now = Build(root, Path.Combine(work, "now"));
            var save = Path.Combine(work, "save");
            Directory.CreateDirectory(save);
            GameRun.WriteSave(save, Level, Seed);

            var runs = new Dictionary<string, List<(double Wall, double Cpu)>>
            {
                ["first build, autopilot"] = new(),
                ["now, autopilot"] = new(),
                ["now, re-simulating its replay"] = new(),
            };
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"work: the autopilot at level {Level}, seed {Seed}, {frames} frames headless; {rounds} rounds " +
                $"interleaved, after one round of warm-up (disk cache)"));
            for (var round = -1; round < rounds; round++)
            {
                var a = Play(first, save, work, frames, out _);
                var b = Play(now, save, work, frames, out var replay);
                var c = Measure(now, "--replay", replay, "--headless", "--verify");
                if (round < 0) continue;
                runs["first build, autopilot"].Add(a);
                runs["now, autopilot"].Add(b);
                runs["now, re-simulating its replay"].Add(c);
            }
            var anchor = Stats.Median(Stats.Sorted(runs["first build, autopilot"].Select(r => r.Wall)));
            var anchorCpu = Stats.Median(Stats.Sorted(runs["first build, autopilot"].Select(r => r.Cpu)));
            o.WriteLine();
            o.WriteLine("run                               wall ms   cpu ms   speed vs first build (wall, cpu)");
            foreach (var (name, list) in runs)
            {
                var wall = Stats.Median(Stats.Sorted(list.Select(r => r.Wall)));
                var cpu = Stats.Median(Stats.Sorted(list.Select(r => r.Cpu)));
                o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{name,-31} {wall,9:F0} {cpu,8:F0}   {anchor / wall,5:F2}x  {anchorCpu / cpu,5:F2}x"));
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    private static (double Wall, double Cpu) Play(string dll, string save, string work, int frames, out string replay)
    {
        var data = Path.Combine(work, "data");
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        Directory.CreateDirectory(data);
        foreach (var f in Directory.GetFiles(save)) File.Copy(f, Path.Combine(data, Path.GetFileName(f)));
        var r = Measure(dll, "--data-dir", data, "--seed", Seed.ToString(CultureInfo.InvariantCulture),
            "--headless", "--autoplay", "--frames", frames.ToString(CultureInfo.InvariantCulture));
        var replays = Path.Combine(data, "replays");
        var found = Directory.Exists(replays) ? Directory.GetFiles(replays, "session-*.plummet-replay") : [];
        replay = Path.Combine(work, "session.plummet-replay");
        if (found.Length == 1) File.Copy(found[0], replay, overwrite: true);
        else File.Delete(replay);
        return r;
    }

    /// <summary>Runs the game once and waits for it: wall milliseconds and processor milliseconds of the
    /// child.</summary>
    private static (double Wall, double Cpu) Measure(string dll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        var cpuBefore = ChildrenCpuMs();
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.WaitForExit();
        var wall = clock.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"the game exited {p.ExitCode}: {string.Join(' ', args)}");
        return (wall, ChildrenCpuMs() - cpuBefore);
    }

    private static string Build(string source, string output)
    {
        Sh(source, "dotnet", "build", "src/Plummet", "-c", "Release", "-o", output, "-nologo", "-v", "q",
            "-p:TreatWarningsAsErrors=false");
        return Path.Combine(output, "Plummet.dll");
    }

    private static void Sh(string dir, string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { WorkingDirectory = dir, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"{file} did not start");
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed:\n{output}");
    }

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Plummet.slnx"))) return d.FullName;
        throw new InvalidOperationException("run this from inside the repository");
    }

    // The processor time of the children that were waited for: a Process object has no figures left once its
    // process has exited.
    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSec, UserUsec, SysSec, SysUsec;
        public long Rest0, Rest1, Rest2, Rest3, Rest4, Rest5, Rest6, Rest7, Rest8, Rest9, Rest10, Rest11, Rest12,
            Rest13;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRUsage(int who, out RUsage usage);

    private static double ChildrenCpuMs()
    {
        const int children = -1;
        if (GetRUsage(children, out var u) != 0) return double.NaN;
        return (u.UserSec + u.SysSec) * 1000.0 + (u.UserUsec + u.SysUsec) / 1000.0;
    }
}
