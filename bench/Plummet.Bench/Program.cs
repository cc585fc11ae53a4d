/*
 * Maps the first command-line word to one benchmark run and hands that run's result back as the
 * process exit code. Main parses the optional arguments in the invariant culture and fills in
 * defaults for those left out, while the runs write their tables to the console. Words that match
 * no case, and an empty command line, go with the whole argument array to Switcher. The two child
 * commands take arguments of their own and sit beside the benchmarks whose classes they call.
 */
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Running;

namespace Plummet.Bench;

/// <summary>
/// The whole-game runs are commands of their own (they print their own tables); anything else goes to
/// BenchmarkDotNet's switcher, which runs the small benchmarks of this assembly. See bench/README.md.
/// </summary>
public static class Program
{
    /// <summary>
    /// The match is exact and case-sensitive, so "Sim" falls through to Switcher. An argument that
    /// should be a number but isn't makes Parse throw, which ends the process before that benchmark
    /// starts.
    /// </summary>
    public static int Main(string[] args)
    {
        var command = args.Length > 0 ? args[0] : null;
        switch (command)
        {
            case "sim":
                // PrintSpeed's outcome doesn't reach the exit code, which is 0 once the table is
                // printed; "alloc" below returns what its printing method returns.
                SimulationBenchmark.PrintSpeed(
                    SimulationBenchmark.Run(Console.Out, rounds: 5, cold: true), Console.Out);
                return 0;
            case "alloc":
                return SimulationBenchmark.PrintAllocation(
                    SimulationBenchmark.Run(Console.Out, rounds: 1, events: true), Console.Out);
            case "save":
                return SaveBenchmark.Run(Console.Out, args.Length > 1 ? args[1] : null);
            case "touches":
                return TouchesBenchmark.Run(Console.Out, args.Length > 1
                    ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture)
                    : 1_000_000);
            case "replays":
                return ReplayBenchmark.Run(Console.Out, args.Length > 1
                    ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture)
                    : 100);
            case "first-build":
                return FirstBuildBenchmark.Run(Console.Out,
                    args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 100_000,
                    args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 5);
            case "level-save":
                // Needs both arguments, level first and then folder, the reverse of WriteSave's
                // order: "level-save 10 /tmp/x" writes a level 10 save into /tmp/x.
                GameRun.WriteSave(args[2], int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
                return 0;
            case "recording":
                // Every word after the command is a session length in minutes, so "recording 2 5"
                // runs two sessions.
                return RecordingBenchmark.Run(Console.Out, args.Length > 1
                    ? args[1..].Select(a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).ToArray()
                    : [1, 10, 60]);
            case "ghost":
                return GhostBenchmark.Run(Console.Out);
            case "ghost-window":
                return GhostWindowBenchmark.Run(Console.Out);
            case "animation":
                return AnimationBenchmark.Run(Console.Out, args.Length > 1 ? args[1] : null);
            case "store":
                return StoreBenchmark.Run(Console.Out);
            case "soak":
                return SoakRun.Run(Console.Out, args.Length > 1
                    ? long.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture)
                    : 1_000_000);
            case "window":
                return WindowBenchmark.Run(Console.Out);
            case "window-child":
                return WindowBenchmark.Child(args);
            case "server":
                return ServerBenchmark.Run(Console.Out);
            case "board-reads":
                return args.Length > 1
                    ? BoardReadBenchmark.Run(
                        Console.Out, int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture))
                    : BoardReadBenchmark.Run(Console.Out);
            case "startup":
                return StartupBenchmark.Run(Console.Out);
            case "startup-child":
                return StartupBenchmark.Child(args[1], args.Length > 2 ? args[2] : null);
            default:
                // The array goes on whole, first word included, because that word may already be
                // an option meant for BenchmarkDotNet.
                return Switcher(args);
        }
    }

    // Apart, so that the child processes of the start-up benchmark never load the harness.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Switcher(string[] args)
    {
        // The runtime resolves BenchmarkDotNet's types when it compiles this method; inlined into
        // Main, they would be needed for every command.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
