using BenchmarkDotNet.Running;

namespace Plummet.Bench;

/// <summary>
/// The whole-game runs are commands of their own (they print their own tables); anything else goes to
/// BenchmarkDotNet's switcher, which runs the small benchmarks of this assembly.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "sim":
                SimulationBenchmark.PrintSpeed(SimulationBenchmark.Run(Console.Out, rounds: 5), Console.Out);
                return 0;
            case "alloc":
                SimulationBenchmark.PrintAllocation(SimulationBenchmark.Run(Console.Out, rounds: 1), Console.Out);
                return 0;
            default:
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
                return 0;
        }
    }
}
