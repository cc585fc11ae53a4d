using System.Globalization;
using Plummet.Engine;
using Raylib_cs;

namespace Plummet.Bench;

/// <summary>
/// Start-up: from starting the process to the first frame drawn in its window, for the game (started as the
/// program starts it: settings, audio device, the scene with its art and sounds, the window, on an existing save)
/// beside a bare Raylib window that draws one frame. Each runs as a fresh process, alternately, several times.
/// Needs a display (run it under .ci/with-display).
/// </summary>
internal static class StartupBenchmark
{
    private const int Runs = 10;

    public static int Run(TextWriter o)
    {
        SimulationBenchmark.Machine(o);
        if (!WindowHost.DisplayAvailable())
        {
            o.WriteLine("startup: no display; run it under .ci/with-display");
            return 1;
        }
        var folder = Directory.CreateTempSubdirectory("plummet-bench-startup-").FullName;
        try
        {
            GameRun.WriteSave(folder, level: 12);
            GameRun.ResetSlots();
            // One of each first, so that both find the program's files in the disk cache.
            ChildProcess.Run("startup-child", "bare");
            ChildProcess.Run("startup-child", "game", folder);

            var game = new List<ChildProcess>();
            var bare = new List<ChildProcess>();
            for (var i = 0; i < Runs; i++)
            {
                bare.Add(Checked(ChildProcess.Run("startup-child", "bare")));
                game.Add(Checked(ChildProcess.Run("startup-child", "game", folder)));
            }

            o.WriteLine();
            o.WriteLine($"start-up: process start to the first frame drawn, ms, {Runs} runs each (median, fastest, slowest)");
            Row(o, "bare Raylib window", bare, "frame");
            Row(o, "game", game, "frame");
            var ratio = Stats.Median(Stats.Sorted(game.Select(c => c.MarkMs("frame")))) / Stats.Median(Stats.Sorted(bare.Select(c => c.MarkMs("frame"))));
            o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio game / bare (medians): {ratio:F2}  (target: at most 2)"));
            o.WriteLine();
            o.WriteLine("where the game's start-up goes: median ms from process start to each point (fastest, slowest), and the");
            o.WriteLine("median ms its methods had taken to compile by then (the runtime's JIT clock):");
            foreach (var name in game[0].Marks.Select(m => m.Name))
                Row(o, "  " + name, game, name);
            o.WriteLine("and the bare window's:");
            foreach (var name in bare[0].Marks.Select(m => m.Name))
                Row(o, "  " + name, bare, name);
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static ChildProcess Checked(ChildProcess c)
    {
        if (c.ExitCode != 0 || c.Marks.All(m => m.Name != "frame"))
            throw new InvalidOperationException($"a start-up child failed (exit code {c.ExitCode}, marks {string.Join(",", c.Marks.Select(m => m.Name))})");
        return c;
    }

    private static void Row(TextWriter o, string label, List<ChildProcess> runs, string mark)
    {
        var ms = Stats.Sorted(runs.Select(c => c.MarkMs(mark)));
        var jit = Stats.Median(Stats.Sorted(runs.Select(c => c.JitMs(mark))));
        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{label,-28} {Stats.Median(ms),8:F1} {ms[0],8:F1} {ms[^1],8:F1}   compiling {jit,6:F1}"));
    }

    /// <summary>The child: starts the game or the bare window, marks its way to the first drawn frame, exits.</summary>
    public static int Child(string what, string? folder)
    {
        ChildProcess.WriteMark("main");
        return what == "bare" ? Bare() : Game(folder ?? throw new ArgumentException("the game child needs a data folder"));
    }

    /// <summary>The start-up path of the program's window run, with marks.</summary>
    private static int Game(string folder)
    {
        if (ServiceSettings.LoadForStartup() is { } bad) throw new InvalidOperationException(bad);
        var audio = RaylibAudioBackend.Open(TextWriter.Null);
        ChildProcess.WriteMark("audio");
        try
        {
            var runtime = new Runtime(new RuntimeOptions
            {
                Seed = 1,
                DataFolder = folder,
                Headless = false,
                AudioBackend = audio,
                DeviceBackend = new DesktopDeviceBackend(),
            });
            runtime.Start(GameScene.Build);
            ChildProcess.WriteMark("scene");
            var frames = 0;
            return WindowHost.Run(runtime, new WindowHostOptions
            {
                Frames = 2,
                // Before the first frame the window is open; before the second the first one has been drawn.
                BeforeFrame = _ => ChildProcess.WriteMark(++frames == 1 ? "window" : "frame"),
                Log = TextWriter.Null,
                Icon = Assets.Art.Ball,
            });
        }
        finally
        {
            (audio as IDisposable)?.Dispose();
        }
    }

    /// <summary>A window like the game's (same size and flags) that draws one frame with a line of text.</summary>
    private static int Bare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(540, 960, "bare");
        if (!Raylib.IsWindowReady()) return 1;
        ChildProcess.WriteMark("window");
        Raylib.SetTargetFPS(100);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.DarkBlue);
        Raylib.DrawText("bare", 20, 20, 40, Raylib_cs.Color.White);
        Raylib.EndDrawing();
        ChildProcess.WriteMark("frame");
        Raylib.CloseWindow();
        return 0;
    }
}
