using System.Globalization;
using Plummet.Stage;

namespace Plummet.Bench;

/// <summary>
/// The whole game, headless, as fast as the machine runs it: the autopilot plays levels 1 to 10 and level 60
/// (where rows are densest and rockets most frequent), each from a save holding that level, until it wins it.
/// <c>sim</c> prints the speed of each level, <c>alloc</c> what its frames allocated and how often the collector
/// ran; both play the same games. A seed replays the same game, so the rounds differ only in the machine's noise;
/// the round of median speed is shown. These are warm figures: the game's code is compiled by then. <c>sim</c>
/// also plays level 10 first of all, in the fresh process, and shows that cold figure beside the warm one; it
/// counts the compiling as a player's first level does (how much depends on how the benchmark was built: JIT
/// with <c>dotnet run</c>, ReadyToRun when published for a platform).
/// </summary>
internal static class SimulationBenchmark
{
    public static readonly int[] Levels = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 60];
    private const int Seed = 1;
    /// <summary>Ten minutes of play: a level the autopilot keeps losing is cut off here and marked.</summary>
    private const int MaxFrames = 60_000;

    /// <summary>
    /// Level 10 played first in this process, before anything was compiled; set by <see cref="Run"/>.
    /// </summary>
    public static LevelResult? Cold;

    public const int ColdLevel = 10;

    public static List<LevelResult> Run(TextWriter log, int rounds, bool cold = false, bool events = false)
    {
        Machine(log);
        if (cold)
            using (var first = GameRun.AtLevel(ColdLevel, Seed)) Cold = LevelPlay.Play(first, MaxFrames);
        // Warm-up: the first frames compile the game; levels played once first keep that out of the figures.
        using (var warm = GameRun.AtLevel(5, Seed)) LevelPlay.Play(warm, 4_000);
        using (var warm = GameRun.AtLevel(60, Seed)) LevelPlay.Play(warm, 2_000);

        var byLevel = Levels.ToDictionary(l => l, _ => new List<LevelResult>());
        for (var round = 0; round < rounds; round++)
            foreach (var level in Levels)
            {
                using var run = GameRun.AtLevel(level, Seed);
                byLevel[level].Add(LevelPlay.Play(run, MaxFrames, events));
            }
        return Levels.Select(l => byLevel[l].OrderBy(r => r.FrameSeconds).ElementAt(byLevel[l].Count / 2)).ToList();
    }

    public static void Machine(TextWriter log)
    {
        log.WriteLine($"machine: {Environment.ProcessorCount} logical cores, {Environment.OSVersion}, " +
            $".NET {Environment.Version}");
        log.WriteLine($"GC: {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")}, latency " +
            $"{System.Runtime.GCSettings.LatencyMode}");
    }

    public static void PrintSpeed(IReadOnlyList<LevelResult> results, TextWriter o)
    {
        o.WriteLine();
        o.WriteLine("headless simulation: frames of 0.01 s, autopilot playing; x real = frames * 0.01 s / wall");
        o.WriteLine("level  frames  tries  won   wall ms   frames/s   x real  | with the autopilot's looking: x real");
        foreach (var r in results)
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Level,5} {r.Frames,7} {r.Attempts,6} {(r.Won ? "yes" : "NO"),4} {r.FrameSeconds * 1000,9:F1} " +
                $"{r.FramesPerSecond,10:F0} {r.RealTimeMultiple,8:F0}  | {r.LoopRealTimeMultiple,8:F0}"));
        o.WriteLine();
        o.WriteLine("physics in the game's own scenes (contacts included), per fixed step: the library's " +
            "world step, the adapter's");
        o.WriteLine("whole step around it (queued changes, bodies in and out), the ratio of the two, and the " +
            "contact dispatch after it");
        o.WriteLine("(the game's contact hooks included) and the ratio of step and dispatch together to the " +
            "library's step; target: ratio at most 1.3");
        o.WriteLine("level  library us  adapter step us  ratio  dispatch us  with dispatch");
        foreach (var r in results)
        {
            var steps = Math.Max(1, r.Frames / 2.0); // a fixed step of 0.02 s every other frame of 0.01 s
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Level,5} {r.LibraryStepSeconds * 1e6 / steps,11:F1} {r.AdapterStepSeconds * 1e6 / steps,16:F1} " +
                $"{r.AdapterStepSeconds / r.LibraryStepSeconds,6:F2} {r.DispatchSeconds * 1e6 / steps,12:F1} " +
                $"{(r.AdapterStepSeconds + r.DispatchSeconds) / r.LibraryStepSeconds,14:F2}"));
        }
        if (Cold is not { } c) return;
        var warm = results.First(r => r.Level == ColdLevel);
        o.WriteLine();
        var compiled = System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled ? "JIT" : "ahead-of-time";
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {ColdLevel} cold (first game of the process, {compiled}{(IsReadyToRun() ? ", ReadyToRun" : "")}" +
            $"): {c.Frames} frames, {c.FrameSeconds * 1000:F1} ms, x real {c.RealTimeMultiple:F0}; " +
            $"warm (median round): x real {warm.RealTimeMultiple:F0}"));
    }

    /// <summary>Whether the game's code was compiled ahead to native code (a published ReadyToRun build).</summary>
    public static bool IsReadyToRun()
    {
        var path = typeof(GameScene).Assembly.Location;
        if (path.Length == 0) return false;
        using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(path));
        return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
    }

    /// <summary>Prints the table; returns 1 when a quiet frame of any level allocated bytes of our own.</summary>
    public static int PrintAllocation(IReadOnlyList<LevelResult> results, TextWriter o)
    {
        var quietAllocating = 0;
        o.WriteLine();
        o.WriteLine("managed allocation per frame: GC.GetAllocatedBytesForCurrentThread around each frame, bytes");
        foreach (var line in AllocationLegend) o.WriteLine(line);
        foreach (var r in results)
        {
            var all = Stats.Sorted(r.Allocated.Select(x => (double)x));
            var events = new List<double>();
            var making = new List<double>();
            var still = new List<double>();
            var stepped = new List<double>();
            var library = new List<double>();
            for (var i = 0; i < r.Allocated.Count; i++)
            {
                var k = r.Kinds[i];
                var own = r.Allocated[i] - r.LibraryAllocated[i];
                if ((k & (FrameKind.Event | FrameKind.AfterEvent)) != 0) events.Add(r.Allocated[i]);
                else if ((k & (FrameKind.Made | FrameKind.AfterMade)) != 0) making.Add(r.Allocated[i]);
                else if ((k & FrameKind.Stepped) != 0)
                {
                    stepped.Add(own);
                    library.Add(r.LibraryAllocated[i]);
                }
                else still.Add(own);
            }
            events.Sort();
            making.Sort();
            var steppedAllocating = Stats.Sorted(stepped.Where(x => x > 0));
            var libraryAllocating = Stats.Sorted(library.Where(x => x > 0));
            quietAllocating += still.Count(x => x > 0) + steppedAllocating.Count;
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Level,5} {r.Frames,7} {Stats.Median(all),7:F0} {all[^1],7:F0} | {events.Count,5} " +
                $"{Med(events),7:F0} {Max(events),7:F0} | {making.Count,6} {Med(making),7:F0} {Max(making),7:F0} | " +
                $"{still.Count,17} {still.Count(x => x > 0),11} | " +
                $"{stepped.Count,14} {steppedAllocating.Count,15} {Med(steppedAllocating),7:F0} " +
                $"{Max(steppedAllocating),6:F0} | {libraryAllocating.Count,18} {Med(libraryAllocating),7:F0} " +
                $"{Max(libraryAllocating),6:F0} | {r.Gen0,4} {r.Gen1,4} {r.Gen2,4}"));
        }
        o.WriteLine();
        o.WriteLine(quietAllocating == 0
            ? "quiet frames allocating bytes of our own: none (target: none)"
            : $"quiet frames allocating bytes of our own: {quietAllocating} (target: none)");
        return quietAllocating == 0 ? 0 : 1;
    }

    private static readonly string[] AllocationLegend =
    [
        "event = something happened in the frame or the one before: a coin or power-up picked up, a power-up",
        "starting or ending, the run starting or ending, a level change, a save (also when the music moves on to",
        "its next track), or an object that was there shown or hidden (a panel opening or closing, an indicator,",
        "an effect); making = no event, but the frame made scene objects (a new row, a rocket) or the frame",
        "before did (their Begin and first emission run in it); quiet = every other frame (the ball falling,",
        "steering, hopping, rows left behind collected), split by whether a physics step ran in it. The physics",
        "library's own bytes are counted apart (inside its world step, and inside the calls the adapter makes to",
        "place, add and remove bodies and fixtures): \"own\" is the game's and the engine's",
        "level  frames  median   worst | event  median   worst | making  median   worst | quiet, no step: n  " +
            "allocating | quiet, step: n  own allocating  median  worst | library allocating  median  worst | " +
            "gen0 gen1 gen2",
    ];

    private static double Med(List<double> sorted) => sorted.Count == 0 ? 0 : Stats.Median(sorted);
    private static double Max(List<double> sorted) => sorted.Count == 0 ? 0 : sorted[^1];
}
