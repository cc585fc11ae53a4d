using System.Diagnostics;
using System.Globalization;
using Plummet.Content;
using Plummet.Engine;
using Plummet.Hosting;
using Plummet.Settings;
using Plummet.Stage;
using Plummet.Tools;
using Raylib_cs;

namespace Plummet.Bench;

/// <summary>
/// Start-up: from starting the process to the first frame drawn in its window, for the game (started as the
/// program starts it: settings, audio device, the scene with its art and sounds, the window, on an existing save)
/// beside two bare Raylib programs: a fair one that does the same first frame's work in the plainest order (opens
/// the audio device, the window, loads the same typeface with mipmaps, uploads the same textures with mipmaps,
/// draws each texture and a few lines of text), and a minimal one that opens the window and draws one line of
/// the default font. Each runs as a fresh process, in turn, several times. After its first frame the game plays on
/// for a few seconds in its paced window with the autopilot, and its longest frame there is the first run's hitch.
/// Needs a display (run it under .ci/with-display).
/// </summary>
internal static class StartupBenchmark
{
    private const int Runs = 10;
    /// <summary>
    /// Frames the game child plays after its first: the splash, the menu and the start of the first run.
    /// </summary>
    private const int HitchFrames = 500;

    public static int Run(TextWriter o)
    {
        SimulationBenchmark.Machine(o);
        if (!DisplayCheck.Available())
        {
            o.WriteLine("startup: no display; run it under .ci/with-display");
            return 1;
        }
        var folder = Directory.CreateTempSubdirectory("plummet-bench-startup-").FullName;
        var textures = Path.Combine(folder, "textures");
        try
        {
            GameRun.WriteSave(folder, level: 12);
            var count = WriteTextures(folder, textures);
            // One of each first, so that all find the program's files in the disk cache.
            ChildProcess.Run("startup-child", "bare");
            ChildProcess.Run("startup-child", "fair", textures);
            ChildProcess.Run("startup-child", "game", folder);

            var game = new List<ChildProcess>();
            var fair = new List<ChildProcess>();
            var bare = new List<ChildProcess>();
            for (var i = 0; i < Runs; i++)
            {
                bare.Add(Checked(ChildProcess.Run("startup-child", "bare")));
                fair.Add(Checked(ChildProcess.Run("startup-child", "fair", textures)));
                game.Add(Checked(ChildProcess.Run("startup-child", "game", folder)));
            }

            o.WriteLine();
            o.WriteLine(
                $"start-up: process start to the first frame drawn, ms, {Runs} runs each (median, fastest, slowest)");
            var compiled = System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled
                ? "with the JIT"
                : "ahead-of-time compiled";
            o.WriteLine($"(the game runs {compiled}" +
                $"{(SimulationBenchmark.IsReadyToRun() ? ", its assemblies ReadyToRun" : "")}; the fair program " +
                $"uploads the game's {count} textures)");
            Row(o, "bare window, one text line", bare, "frame");
            Row(o, "bare, the game's first frame", fair, "frame");
            Row(o, "game", game, "frame");
            var g = Median(game, "frame");
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ratio game / fair bare (medians): {g / Median(fair, "frame"):F2}  (target: at most 1.5)"));
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ratio game / minimal bare (medians): {g / Median(bare, "frame"):F2}  (target: at most 2)"));
            var hitches = Stats.Sorted(game.Select(c => Result(c, "hitch")));
            var p99 = Stats.Sorted(game.Select(c => Result(c, "p99")));
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"first seconds after the first frame (splash, menu, start of the first run; {HitchFrames} paced " +
                $"frames): longest frame median {Stats.Median(hitches):F1} ms, worst {hitches[^1]:F1} ms (target: at " +
                $"most 20); frame p99 median {Stats.Median(p99):F1} ms"));
            o.WriteLine();
            o.WriteLine(
                "where the start-up goes: median ms from process start to each point (fastest, slowest), and the");
            o.WriteLine("median ms its methods had taken to compile by then (the runtime's JIT clock):");
            foreach (var (label, runs) in new[] { ("the game's", game), ("the fair bare program's", fair),
                ("the minimal bare window's", bare) })
            {
                o.WriteLine(label);
                foreach (var name in runs[0].Marks.Select(m => m.Name))
                    Row(o, "  " + name, runs, name);
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static double Median(List<ChildProcess> runs, string mark) =>
        Stats.Median(Stats.Sorted(runs.Select(c => c.MarkMs(mark))));

    private static double Result(ChildProcess c, string name) =>
        double.Parse(c.Results.First(r => r.StartsWith(name + " ", StringComparison.Ordinal))[(name.Length + 1)..],
            CultureInfo.InvariantCulture);

    /// <summary>
    /// The pixels of every sprite the game's scene shows at start-up, one file each: width, height, RGBA.
    /// </summary>
    private static int WriteTextures(string saveFolder, string into)
    {
        Directory.CreateDirectory(into);
        using var run = GameRun.On(saveFolder, seed: 1);
        var n = 0;
        foreach (var sprite in TextureStore.SpritesOf(run.Runtime.Scene))
        {
            using var w = new BinaryWriter(File.Create(Path.Combine(into, $"{n++:D3}.rgba")));
            w.Write(sprite.Width);
            w.Write(sprite.Height);
            foreach (var px in sprite.Pixels) w.Write(px);
        }
        return n;
    }

    private static ChildProcess Checked(ChildProcess c)
    {
        if (c.ExitCode != 0 || c.Marks.All(m => m.Name != "frame"))
            throw new InvalidOperationException($"a start-up child failed (exit code {c.ExitCode}, marks " +
                $"{string.Join(",", c.Marks.Select(m => m.Name))})");
        return c;
    }

    private static void Row(TextWriter o, string label, List<ChildProcess> runs, string mark)
    {
        var ms = Stats.Sorted(runs.Select(c => c.MarkMs(mark)));
        var jit = Stats.Median(Stats.Sorted(runs.Select(c => c.JitMs(mark))));
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label,-30} {Stats.Median(ms),8:F1} {ms[0],8:F1} {ms[^1],8:F1}   compiling {jit,6:F1}"));
    }

    /// <summary>The child: starts the game or a bare program, marks its way to the first drawn frame, exits.</summary>
    public static int Child(string what, string? folder)
    {
        ChildProcess.WriteMark("main");
        return what switch
        {
            "bare" => Bare(),
            "fair" => Fair(folder ?? throw new ArgumentException("the fair child needs the textures' folder")),
            _ => Game(folder ?? throw new ArgumentException("the game child needs a data folder")),
        };
    }

    /// <summary>The start-up path of the program's window run, with marks, then a few seconds of play.</summary>
    private static int Game(string folder)
    {
        var settings = BuildSettings.Load(BuildSettings.DefaultPath, Environment.GetEnvironmentVariable, Console.Error);
        var assets = Task.Run(() =>
        {
            Assets.Prepare();
            ChildProcess.WriteMark("assets");
        });
        Renderer.PrepareFontAhead();
        var services = ServiceProviders.For(HostKind.Window, settings, TextWriter.Null);
        ChildProcess.WriteMark("audio");
        var runtime = new Runtime(new RuntimeOptions
        {
            Seed = 1,
            DataFolder = folder,
            Headless = false,
            Services = services,
        });
        try
        {
            var frames = 0;
            var clock = Stopwatch.StartNew();
            var intervals = new List<double>();
            var last = 0.0;
            Autopilot? pilot = null;
            var code = WindowHost.Run(runtime, new WindowHostOptions
            {
                Frames = HitchFrames + 2,
                // Before the first frame the window is open; before the second the first one has been drawn.
                BeforeFrame = rt =>
                {
                    frames++;
                    var now = clock.Elapsed.TotalMilliseconds;
                    if (frames == 1) ChildProcess.WriteMark("window");
                    else if (frames == 2) ChildProcess.WriteMark("frame");
                    else intervals.Add(now - last);
                    last = now;
                    pilot ??= new Autopilot(rt);
                    pilot.BeforeFrame();
                },
                Log = TextWriter.Null,
                Icon = () => Assets.Art.Ball,
                Started = rt =>
                {
                    assets.GetAwaiter().GetResult();
                    rt.Start(GameScene.Build);
                    ChildProcess.WriteMark("scene");
                },
            });
            var sorted = Stats.Sorted(intervals);
            ChildProcess.WriteResult(string.Create(CultureInfo.InvariantCulture, $"hitch {sorted[^1]:F2}"));
            ChildProcess.WriteResult(
                string.Create(CultureInfo.InvariantCulture, $"p99 {sorted[(int)(sorted.Count * 0.99)]:F2}"));
            return code;
        }
        finally
        {
            ServiceProviders.CloseAudio(services);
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

    /// <summary>The game's first frame's work done plainly, one step after another, by Raylib's own calls.</summary>
    private static unsafe int Fair(string textures)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        ChildProcess.WriteMark("audio");
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(540, 960, "fair");
        if (!Raylib.IsWindowReady()) return 1;
        ChildProcess.WriteMark("window");

        // The same typeface, size and characters as the game, its atlas with mipmaps made on the CPU.
        using var ttf =
            typeof(Renderer).Assembly.GetManifestResourceStream("Plummet.Engine.UI.Fonts.DejaVuSans-Bold.ttf")!;
        var bytes = new byte[ttf.Length];
        ttf.ReadExactly(bytes);
        var cps = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
            .Concat([0x2013, 0x2014, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605]).ToArray();
        Font font;
        fixed (byte* data = bytes)
        fixed (int* cp = cps)
        {
            var glyphs = Raylib.LoadFontData(data, bytes.Length, 96, cp, cps.Length, FontType.Default);
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, 96, 4, 0);
            Raylib.ImageMipmaps(ref atlas);
            font = new Font
            {
                BaseSize = 96,
                GlyphCount = cps.Length,
                GlyphPadding = 4,
                Texture = Raylib.LoadTextureFromImage(atlas),
                Recs = recs,
                Glyphs = glyphs,
            };
            Raylib.UnloadImage(atlas);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        ChildProcess.WriteMark("font");

        var uploaded = new List<Texture2D>();
        foreach (var file in Directory.GetFiles(textures).Order(StringComparer.Ordinal))
        {
            var raw = File.ReadAllBytes(file);
            int w = BitConverter.ToInt32(raw, 0), h = BitConverter.ToInt32(raw, 4);
            var pixels = Raylib.MemAlloc((uint)(w * h * 4));
            raw.AsSpan(8, w * h * 4).CopyTo(new Span<byte>(pixels, w * h * 4));
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = w,
                Height = h,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Raylib.ImageMipmaps(ref image);
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Raylib.UnloadImage(image);
            uploaded.Add(tex);
        }
        ChildProcess.WriteMark("textures");

        Raylib.SetTargetFPS(100);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.DarkBlue);
        var x = 0;
        foreach (var tex in uploaded)
        {
            Raylib.DrawTextureEx(
                tex, new System.Numerics.Vector2(x % 540, x / 540 * 40 % 960), 0f, 0.5f, Raylib_cs.Color.White);
            x += 37;
        }
        for (var line = 0; line < 12; line++)
            Raylib.DrawTextEx(font, "PLUMMET 1234567890 coins", new System.Numerics.Vector2(20, 40 + line * 70),
                24 + line * 4, 2f, Raylib_cs.Color.White);
        Raylib.EndDrawing();
        ChildProcess.WriteMark("frame");
        foreach (var tex in uploaded) Raylib.UnloadTexture(tex);
        Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        Raylib.CloseAudioDevice();
        return 0;
    }
}
