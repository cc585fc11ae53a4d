using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Plummet.Bench;

/// <summary>
/// Many fingers at once, as a script can put them down: N fingers down in one frame (half of them on the menu's
/// buttons, half on the open screen), held for a frame, then all lifted, in the real game scene. Each step is
/// timed; the time per finger should stay flat as N grows (linear cost).
/// </summary>
internal static class TouchesBenchmark
{
    public static int Run(TextWriter o, int largest)
    {
        SimulationBenchmark.Machine(o);
        o.WriteLine();
        o.WriteLine("touches: fingers   down ms    held ms      up ms   ns per finger (all three)");
        var sizes = new List<int>();
        for (var n = 1000; n < largest; n *= 10) sizes.Add(n);
        sizes.Add(largest);
        double? first = null, last = null;
        foreach (var n in sizes)
        {
            using var run = GameRun.AtLevel(3);
            run.Host.Step(3);
            var input = run.Runtime.Input;
            var h = run.Runtime.Screen.Height;
            var down = Timed(() =>
            {
                for (var i = 0; i < n; i++) input.PointerDown(i + 1, Where(i, h));
                run.Host.Step();
            });
            var held = Timed(() => run.Host.Step());
            var up = Timed(() =>
            {
                for (var i = 0; i < n; i++) input.PointerUp(i + 1, Where(i, h));
                run.Host.Step();
            });
            var perFinger = (down + held + up) * 1e6 / n;
            first ??= perFinger;
            last = perFinger;
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"touches: {n,9} {down,9:F1} {held,10:F1} {up,10:F1}   {perFinger,10:F0}"));
        }
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"target: linear, the time per finger at {largest} within 3x of that at {sizes[0]}: " +
            $"{(last <= 3 * first ? "met" : "NOT met")}"));
        return 0;
    }

    /// <summary>
    /// Spread over the window: odd fingers over the middle, even ones along the bottom where buttons are.
    /// </summary>
    private static Vector2 Where(int i, int height) =>
        new(20f + i % 500, i % 2 == 0 ? height - 40f - i % 60 : height * 0.5f);

    private static double Timed(Action a)
    {
        var t0 = Stopwatch.GetTimestamp();
        a();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
}
