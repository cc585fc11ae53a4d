/*
 * Compares the per-frame time of the game in a real window with that of a plain Raylib loop given
 * the same amount of drawing. Run is the parent: in each round it starts a game child and then a
 * bare child, since the bare one takes the game's measured draw figures as arguments. Child
 * dispatches inside those processes to Game or Bare, which both time their frames with a
 * FrameMeter; Game also tallies the scene with DrawCounts. Results come back as one line of
 * key=value pairs read by FrameFigures.Parse, so keys, argument order and number format must
 * change on both sides together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Plummet.Engine;
using Plummet.Hosting;
using Plummet.Run;
using Plummet.Settings;
using Plummet.Stage;
using Plummet.Tools;
using RColor = Raylib_cs.Color;
using Raylib_cs;

namespace Plummet.Bench;

/// <summary>
/// The window: CPU time per frame while the autopilot plays a busy level (level 60) in a real window, beside a bare
/// Raylib loop that draws as many textured quads, rounded rectangles, trail triangles and lines of text per frame
/// as the game did. Both run unpaced in their own process, so a frame's figure is its work and not the wait for the
/// next one. Per frame: the CPU time of the main thread (the game, the drawing calls, the driver's share on that
/// thread) and of the whole process (with the software renderer's worker threads under Xvfb). Needs a display.
/// </summary>
internal static class WindowBenchmark
{
    private const int Frames = 6000;
    /// <summary>
    /// Both loops leave their first 300 frames out of the timings, so window start-up and first-use
    /// costs don't weigh on the median.
    /// </summary>
    private const int Skip = 300;
    private const int CountEvery = 100;
    private const int Rounds = 2;

    /// <summary>
    /// Returns 1 only when there is no display. The 1.5 target is printed for the reader and
    /// doesn't affect the exit code, and a failed child surfaces as an exception from Checked.
    /// </summary>
    public static int Run(TextWriter o)
    {
        SimulationBenchmark.Machine(o);
        if (!DisplayCheck.Available())
        {
            o.WriteLine("window: no display; run it under .ci/with-display");
            return 1;
        }
        var folder = Directory.CreateTempSubdirectory("plummet-bench-window-").FullName;
        try
        {
            // The save is written once, before any child starts; the game child of each round gets
            // this same folder as its data folder.
            GameRun.WriteSave(folder, level: 60);
            var game = new List<FrameFigures>();
            var bare = new List<FrameFigures>();
            for (var round = 0; round < Rounds; round++)
            {
                // The game has to run first in each round, because its figures are the bare loop's
                // workload.
                var g = FrameFigures.Parse(Checked(ChildProcess.Run("window-child", "game", folder)));
                game.Add(g);
                // Round-trip format and invariant culture keep the value exact and the decimal
                // sign a point, which is what Num expects in the child.
                string F(double v) => v.ToString("R", CultureInfo.InvariantCulture);
                // These eight values are positional: Child reads them as args[2] to args[9] and
                // hands them to Bare in the same order, so a value added or moved here must move
                // there too.
                bare.Add(FrameFigures.Parse(Checked(ChildProcess.Run("window-child", "bare",
                    F(g.Quads), F(g.Area), F(g.Rounded), F(g.Triangles),
                    F(g.Lines), F(g.Chars), F(g.TextSize), F(g.Switches)))));
            }

            o.WriteLine();
            o.WriteLine($"window under {Environment.GetEnvironmentVariable("DISPLAY")}: CPU time per frame, ms, " +
                $"unpaced, {Frames - Skip} frames a run, {Rounds} runs (the median run shown)");
            // The runs are sorted by main-thread median and the middle index is taken; with two
            // rounds that is index 1, the higher of the two. Game and bare are picked separately,
            // so the two rows can come from different rounds.
            var gm = game.OrderBy(f => f.ThreadMedian).ElementAt(game.Count / 2);
            var bm = bare.OrderBy(f => f.ThreadMedian).ElementAt(bare.Count / 2);
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"on screen per frame (the game's mean, which the bare loop draws): {gm.Quads:F0} textured quads of " +
                $"{gm.Area:F0} px each on average, {gm.Rounded:F0} rounded rectangles, {gm.Triangles:F0} trail " +
                $"triangles, {gm.Lines:F0} lines of text ({gm.Chars:F0} characters, {gm.TextSize:F0} px), " +
                $"{gm.Switches:F0} changes of texture; besides them the scene holds {gm.OffScreen:F0} quads' worth " +
                $"of sprites and particles off the screen"));
            o.WriteLine("                      main thread          whole process        wall");
            o.WriteLine("                      median     p99       median     p99       median");
            Row(o, "game, level 60", gm);
            Row(o, "bare Raylib loop", bm);
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ratio game / bare     {gm.ThreadMedian / bm.ThreadMedian,6:F2}  {gm.ThreadP99 / bm.ThreadP99,6:F2} " +
                $"    {gm.ProcessMedian / bm.ProcessMedian,6:F2}  {gm.ProcessP99 / bm.ProcessP99,6:F2}     " +
                $"{gm.WallMedian / bm.WallMedian,6:F2}   (target: at most 1.5)"));
            // The real sample counts are printed because the game's can fall below Frames - Skip:
            // frames in which the player isn't in play are not sampled.
            o.WriteLine($"frames measured: game {gm.Samples}, bare {bm.Samples}");
            return 0;
        }
        finally
        {
            // A temporary folder that can't be deleted because of an I/O error must not hide the
            // result or replace an exception already on its way out.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static void Row(TextWriter o, string label, FrameFigures f) =>
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label,-20} {f.ThreadMedian,8:F3} {f.ThreadP99,8:F3}   {f.ProcessMedian,8:F3} " +
            $"{f.ProcessP99,8:F3}   {f.WallMedian,8:F3}"));

    /// <summary>
    /// Guards FrameFigures.Parse, which reads the last result line and would fail on an empty list.
    /// A child that returns early with an error code writes no result, so it is stopped here as
    /// well.
    /// </summary>
    private static ChildProcess Checked(ChildProcess c)
    {
        if (c.ExitCode != 0 || c.Results.Count == 0)
            throw new InvalidOperationException($"a window child failed (exit code {c.ExitCode})");
        return c;
    }

    /// <summary>
    /// Runs in the child process. args[1] picks the loop: "game" takes a data folder, and anything
    /// else is treated as the bare loop with its eight numbers. The return value serves as the
    /// child's exit code.
    /// </summary>
    public static int Child(string[] args) => args[1] == "game"
        ? Game(args[2])
        : Bare(Num(args[2]), Num(args[3]), Num(args[4]), Num(args[5]), Num(args[6]), Num(args[7]), Num(args[8]),
            Num(args[9]));

    private static double Num(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    // ---- the game ----

    private static int Game(string folder)
    {
        var meter = new FrameMeter();
        var lists = new DrawLists();
        var counts = new DrawCounts();
        var countedFrames = 0;
        var runtime = new Runtime(new RuntimeOptions
        {
            Seed = 1,
            DataFolder = folder,
            Headless = false,
            // The window's own sound device stays shut: what is measured is the frame.
            Services = ServiceProviders.For(HostKind.Headless, BuildSettings.Defaults),
        });
        runtime.Start(GameScene.Build);
        var pilot = new Autopilot(runtime);
        // Counts BeforeFrame calls. It is raised inside the FrameBoundary argument, so the rest of
        // the callback sees a number one higher than the one compared with Skip.
        long frame = 0;
        // Written at the end of one callback and read at the start of the next, so a frame is
        // measured only if the player was in play after the previous callback. It starts false,
        // which keeps everything before the first live moment out.
        var inPlay = false;
        var code = WindowHost.Run(runtime, new WindowHostOptions
        {
            Frames = Frames,
            SplashSeconds = 0f,
            Unpaced = true,
            Log = TextWriter.Null,
            BeforeFrame = rt =>
            {
                meter.FrameBoundary(frame++ >= Skip && inPlay);
                // Every so often, what the frame about to be drawn holds; that frame is not timed.
                if (frame % CountEvery == 0 && frame >= Skip)
                {
                    // The lists are built from the current scene and tallied straight away; the
                    // totals become per-frame means in Divide, which needs countedFrames to match
                    // the number of Add calls.
                    lists.Build(rt);
                    counts.Add(lists, rt);
                    countedFrames++;
                    meter.SkipNext();
                }
                pilot.BeforeFrame();
                // The pattern is also false when there is no player, so scenes without one are not
                // measured.
                inPlay = PlayerController.In(rt) is { dead: false, startFirst: false };
            },
        });
        // Leaving before WriteResult means the parent gets a non-zero exit code and no figures,
        // and Checked reports it.
        if (code != 0) return code;
        counts.Divide(countedFrames);
        // Both summaries go out as one line, because the parent parses only the last one. The
        // second summary starts with a space, which keeps its first pair apart from the meter's
        // last.
        ChildProcess.WriteResult(meter.Summary() + counts.Summary());
        return 0;
    }

    // ---- the bare loop ----

    private static unsafe int Bare(double quads, double area, double rounded, double triangles, double lines,
        double chars, double textSize, double switches)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(540, 960, "bare");
        if (!Raylib.IsWindowReady()) return 1;
        // Zero means no frame cap, so Raylib doesn't sleep between frames.
        Raylib.SetTargetFPS(0);
        var textures = new[] { Texture(128, 40), Texture(64, 64), Texture(32, 32), Texture(128, 128) };
        var font = LoadGameFont();
        // Characters per line, at least one, with the inner Max avoiding a division by zero when
        // the game drew no text. 120 characters in 10 lines give 12 per line.
        var perLine = Math.Max(1, (int)Math.Round(chars / Math.Max(lines, 1)));
        // The extra byte stays zero and ends the string, since DrawTextEx reads up to a
        // terminator.
        var text = new byte[perLine + 1];
        for (var i = 0; i < perLine; i++) text[i] = (byte)('0' + i % 10);
        var meter = new FrameMeter();
        var rng = new Random(1);
        // Precomputed places (x, y, angle, opacity), so that the random generator costs nothing
        // inside the timed loop. The length must stay a power of two, because the loops wrap their
        // index with & 1023. The fixed seed gives each run the same places.
        var spots = new Vector4[1024];
        for (var i = 0; i < spots.Length; i++)
            spots[i] = new Vector4(
                rng.NextSingle() * 540f, rng.NextSingle() * 960f, rng.NextSingle() * 360f, rng.NextSingle());
        // Only the mean area is known, so each quad becomes a square of that area: 2500 px gives a
        // side of 50.
        var side = MathF.Sqrt((float)area);
        var fontSize = MathF.Max((float)textSize, 1f);
        // Rounded rectangles, trails and text take batches of their own.
        var groups = Math.Max(
            1, (int)Math.Round(switches) - (rounded > 0 ? 1 : 0) - (triangles > 0 ? 1 : 0) - (lines > 0 ? 1 : 0));
        // Whole items are drawn, so the fraction of a mean is lost: 10.4 quads per frame become
        // 10.
        int nq = (int)Math.Round(quads), nr = (int)Math.Round(rounded), nt = (int)Math.Round(triangles),
            nl = (int)Math.Round(lines);
        for (var frame = 0; frame < Frames && !Raylib.WindowShouldClose(); frame++)
        {
            meter.FrameBoundary(frame >= Skip);
            // Shifts the starting place by 7 each frame so the picture moves. The strides used
            // below (1, 3, 5 and 11) are odd, so each visits all 1024 places before repeating one.
            var k = frame * 7;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RColor(20, 24, 40, 255));
            for (var i = 0; i < nq; i++)
            {
                // The quads fall into equal runs, one texture each. With 90 quads and 9 groups,
                // quads 0 to 9 use texture 0, 10 to 19 texture 1, and 40 to 49 texture 0 again
                // through & 3. Neighbouring groups therefore always differ, which forces a new
                // batch. The multiplication is done in long so that it can't overflow.
                var s = spots[(k + i) & 1023];
                // The texture changes as often as the game's did between one batch and the next.
                var tex = textures[(int)((long)i * groups / Math.Max(nq, 1)) & 3];
                Raylib.DrawTexturePro(
                    tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(s.X, s.Y, side, side),
                    new Vector2(side * 0.5f, side * 0.5f), s.Z, new RColor(200, 220, 255, 255));
            }
            for (var i = 0; i < nr; i++)
            {
                var s = spots[(k + i * 3) & 1023];
                Raylib.DrawRectangleRounded(
                    new Rectangle(s.X * 0.8f, s.Y * 0.9f, 90f, 40f), 0.5f, 12, new RColor(60, 70, 110, 230));
            }
            if (nt > 0)
            {
                // Three vertices per triangle: if they don't fit in what is left of the current
                // batch, it is flushed before Begin rather than in the middle of the triangles.
                Rlgl.CheckRenderBatchLimit(nt * 3);
                Rlgl.Begin(DrawMode.Triangles);
                for (var i = 0; i < nt; i++)
                {
                    var s = spots[(k + i * 5) & 1023];
                    // The corners run counter-clockwise on screen, as Raylib needs with back-face
                    // culling on; reversed, the triangles would vanish. The last corner has zero
                    // alpha, so each triangle fades out like a trail.
                    Rlgl.Color4ub(255, 120, 80, (byte)(255 * s.W)); Rlgl.Vertex2f(s.X, s.Y);
                    Rlgl.Color4ub(255, 120, 80, (byte)(255 * s.W)); Rlgl.Vertex2f(s.X + 6f, s.Y + 12f);
                    Rlgl.Color4ub(255, 120, 80, 0); Rlgl.Vertex2f(s.X + 12f, s.Y);
                }
                Rlgl.End();
            }
            fixed (byte* t = text)
                for (var i = 0; i < nl; i++)
                {
                    var s = spots[(k + i * 11) & 1023];
                    Raylib.DrawTextEx(font, (sbyte*)t, new Vector2(MathF.Round(s.X * 0.7f), MathF.Round(s.Y)), fontSize,
                        0f, RColor.White);
                }
            Raylib.EndDrawing();
        }
        // Textures and font are released while the window is still open, because closing it
        // destroys the graphics context they live in.
        foreach (var t in textures) Raylib.UnloadTexture(t);
        Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        // Only timings are sent, so the draw figures in the parent's FrameFigures for this run
        // stay at zero.
        ChildProcess.WriteResult(meter.Summary());
        return 0;
    }

    /// <summary>A white texture with mipmaps and trilinear filtering, as the game's sprites are uploaded.</summary>
    private static Texture2D Texture(int w, int h)
    {
        var image = Raylib.GenImageColor(w, h, RColor.White);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // Mipmaps come before the filter, since trilinear filtering blends between mipmap levels.
        // The texture goes by ref because the call stores the new level count in the struct.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    /// <summary>The game's typeface at the game's size, loaded straight through Raylib.</summary>
    private static unsafe Font LoadGameFont()
    {
        using var stream =
            typeof(Renderer).Assembly.GetManifestResourceStream("Plummet.Engine.UI.Fonts.DejaVuSans-Bold.ttf");
        // Without the embedded font the loop still runs, with Raylib's built-in one.
        if (stream == null) return Raylib.GetFontDefault();
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        Font font;
        fixed (byte* data = bytes)
        {
            // Raylib picks the loader by this extension and reads it as a C string, hence the
            // explicit zero at the end.
            var type = ".ttf\0"u8;
            fixed (byte* ft = type) font = Raylib.LoadFontFromMemory((sbyte*)ft, data, bytes.Length, 96, null, 256);
        }
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    // ---- measuring ----

    /// <summary>CPU and wall time between frame boundaries, and of the simulation part of each frame.</summary>
    private sealed class FrameMeter
    {
        private readonly List<double> thread = new(), process = new(), wall = new();
        /// <summary>
        /// NaN marks that no boundary has been seen yet, so the first call only sets the starting
        /// point.
        /// </summary>
        private double t0 = double.NaN, p0, w0;
        private bool take, skipNext, skipping;

        /// <summary>
        /// Each call closes the interval begun by the previous call and opens the next. measureNext
        /// therefore applies to the interval that starts now, and the value from the call before
        /// decides whether the one just ended is kept. Call it from the same thread each time,
        /// since the thread clock belongs to the caller.
        /// </summary>
        public void FrameBoundary(bool measureNext)
        {
            var t = Cpu.Thread();
            var p = Cpu.Process();
            var w = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency * 1000.0;
            if (take && !double.IsNaN(t0) && !skipping)
            {
                thread.Add(t - t0);
                process.Add(p - p0);
                wall.Add(w - w0);
            }
            skipping = skipNext;
            skipNext = false;
            take = measureNext;
            (t0, p0, w0) = (t, p, w);
        }

        public void SkipNext() => skipNext = true;

        public string Summary()
        {
            var t = Stats.Sorted(thread); var p = Stats.Sorted(process); var w = Stats.Sorted(wall);
            // The comma separates median and 99th percentile and the space separates pairs, so the
            // numbers must be written with a decimal point, which the invariant culture ensures.
            return string.Create(CultureInfo.InvariantCulture,
                $"samples={t.Count} thread={Stats.Median(t):F4},{Stats.P99(t):F4} " +
                $"process={Stats.Median(p):F4},{Stats.P99(p):F4} wall={Stats.Median(w):F4},{Stats.P99(w):F4}");
        }
    }

    /// <summary>What a frame of the game draws on the screen, counted the way the renderer issues it: textured quads
    /// (a nine-slice sprite is nine) with their mean area in pixels, rounded rectangles, trail triangles, lines of
    /// text with their characters and mean size. Items wholly off the screen are left out: the driver drops
    /// them.</summary>
    private sealed class DrawCounts
    {
        private double quads, area, rounded, triangles, lines, chars, textSize, switches, offScreen;
        /// <summary>
        /// Identity of whatever was drawn last. Items without a texture of their own are
        /// represented by a type object, so that consecutive ones of a kind count as one batch.
        /// </summary>
        private object? lastTexture;

        /// <summary>Raylib draws in batches and starts a new one whenever the texture changes.</summary>
        private void Uses(object texture)
        {
            if (!ReferenceEquals(texture, lastTexture)) switches++;
            lastTexture = texture;
        }

        /// <summary>
        /// Adds one frame to the running totals, walking the world items and then the UI in list
        /// order, because the order decides how many texture changes are counted. Nothing is
        /// averaged until Divide.
        /// </summary>
        public void Add(DrawLists l, Runtime rt)
        {
            // Forgetting the last texture makes the first item of each frame count as a change, as
            // each frame begins a batch of its own.
            lastTexture = null;
            float sw = rt.Screen.Width, sh = rt.Screen.Height;
            var cam = rt.MainCamera;
            // Pixels per world unit. orthographicSize is half the visible height, so 960 px at
            // size 5 gives 96; without a camera the view is taken as 10 units high, the same as
            // size 5. The lower bound avoids dividing by zero.
            var ppu = cam == null ? sh / 10f : sh / (2f * MathF.Max(cam.orthographicSize, 1e-4f));
            var c = cam == null ? Vector3.Zero : cam.Transform.Position;
            // Projects a world position to pixels, with y flipped because screen y grows
            // downwards, and tests whether a box of the given half sizes touches the window. At 96
            // pixels per unit and a width of 540, a point one unit right of the camera lands at x
            // = 366.
            bool OnScreen(Vector2 p, float halfW, float halfH)
            {
                var x = sw * 0.5f + (p.X - c.X) * ppu;
                var y = sh * 0.5f - (p.Y - c.Y) * ppu;
                return x + halfW >= 0f && x - halfW <= sw && y + halfH >= 0f && y - halfH <= sh;
            }
            for (var i = 0; i < l.WorldCount; i++)
            {
                ref var item = ref l.World(i);
                switch (item.Component)
                {
                    case SpriteRenderer sr:
                    {
                        var ls = sr.Transform.LossyScale;
                        var w = MathF.Abs(sr.sprite!.Size.X * ls.X * item.Scale.X * ppu);
                        var h = MathF.Abs(sr.sprite.Size.Y * ls.Y * item.Scale.Y * ppu);
                        // Half extent that covers the sprite at any rotation: half the diagonal of
                        // a box is at most about 0.71 of its longer side, and 0.75 leaves a little
                        // room.
                        var r = MathF.Max(w, h) * 0.75f;
                        if (w < 0.01f || h < 0.01f) break;
                        if (!OnScreen(item.Position, r, r))
                        {
                            offScreen += sr.sprite.Border > 0 ? 9 : 1;
                            break;
                        }
                        quads += sr.sprite.Border > 0 ? 9 : 1;
                        // The area is added once even when nine quads were counted, so the mean is
                        // per piece: a bordered sprite of 90 by 90 px counts as nine quads of 900
                        // px.
                        area += w * h;
                        Uses(sr.sprite);
                        break;
                    }
                    case ParticleSystem ps:
                        foreach (ref readonly var p in ps.Live)
                        {
                            var size = p.Size * ppu * item.Scale.X;
                            // Particles under half a pixel count neither as drawn nor as off
                            // screen.
                            if (size < 0.5f) continue;
                            if (!OnScreen(p.Position, size, size)) { offScreen++; continue; }
                            quads += 1;
                            area += size * size;
                            // Particles without a sprite use their system as the key, so those of
                            // one system share a batch.
                            Uses((object?)ps.sprite ?? ps);
                        }
                        break;
                    // The test looks only at the item's own position, so a full screen height of
                    // margin keeps trails whose tail may still be in view. Each trail point counts
                    // as two triangles.
                    case TrailRenderer tr when OnScreen(item.Position, sh, sh):
                        triangles += Math.Max(0, 2 * tr.PointCount);
                        Uses(typeof(TrailRenderer));
                        break;
                    case TextMesh tm when tm.text.Length > 0 && OnScreen(item.Position, sw, 50f):
                        lines += 1;
                        chars += tm.text.Length;
                        textSize += tm.characterSize * ppu * item.Scale.Y;
                        Uses(typeof(Text));
                        break;
                }
            }
            // UI items are counted without an on-screen test.
            for (var i = 0; i < l.UiCount; i++)
            {
                ref var item = ref l.Ui(i);
                var px = item.Rect.Width * item.Layout.Scale * (item.Rect.Height * item.Layout.Scale);
                switch (item.Component)
                {
                    case Engine.Image im when im.sprite != null:
                        quads += 1;
                        area += px;
                        Uses(im.sprite);
                        break;
                    // Reached only by images without a sprite, as the case above takes the others;
                    // the order of these two cases matters.
                    case Engine.Image: rounded += 1; Uses(typeof(Engine.Image)); break;
                    // Two rectangles per slider, under the same key as plain images, so a slider
                    // next to one adds no batch.
                    case Slider: rounded += 2; Uses(typeof(Engine.Image)); break;
                    case Text tx when tx.text.Length > 0:
                        lines += 1;
                        chars += tx.text.Length;
                        textSize += tx.fontSize * item.Scale.Y * item.Layout.Scale;
                        Uses(typeof(Text));
                        break;
                }
            }
        }

        /// <summary>
        /// Turns totals into means, and the order matters: area and text size are divided by the
        /// total quads and lines before those become per-frame figures. For 2 frames with 600 quads
        /// and 1,500,000 px in total, area becomes 2500 and quads 300. With no frames counted the
        /// totals are left alone.
        /// </summary>
        public void Divide(int n)
        {
            if (n == 0) return;
            area /= Math.Max(quads, 1);
            textSize /= Math.Max(lines, 1);
            quads /= n; rounded /= n; triangles /= n; chars /= n; lines /= n; switches /= n; offScreen /= n;
        }

        public string Summary() => string.Create(CultureInfo.InvariantCulture,
            $" quads={quads:F1} area={area:F1} rounded={rounded:F1} triangles={triangles:F1} lines={lines:F1} " +
            $"chars={chars:F1} textsize={textSize:F1} switches={switches:F1} offscreen={offScreen:F1}");
    }

    private sealed class FrameFigures
    {
        public int Samples;
        public double ThreadMedian, ThreadP99, ProcessMedian, ProcessP99, WallMedian, WallP99;
        public double Quads, Area, Rounded, Triangles, Lines, Chars, TextSize, Switches, OffScreen;

        /// <summary>
        /// Expects a line that passed Checked. Unknown keys are ignored, but each pair must contain
        /// '=' and hold numbers, or parsing throws; keys that are absent leave their fields at
        /// zero.
        /// </summary>
        public static FrameFigures Parse(ChildProcess c)
        {
            var f = new FrameFigures();
            foreach (var kv in c.Results[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var (key, value) = (kv[..kv.IndexOf('=')], kv[(kv.IndexOf('=') + 1)..]);
                var parts = value.Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                switch (key)
                {
                    case "samples": f.Samples = (int)parts[0]; break;
                    case "thread": (f.ThreadMedian, f.ThreadP99) = (parts[0], parts[1]); break;
                    case "process": (f.ProcessMedian, f.ProcessP99) = (parts[0], parts[1]); break;
                    case "wall": (f.WallMedian, f.WallP99) = (parts[0], parts[1]); break;
                    case "quads": f.Quads = parts[0]; break;
                    case "area": f.Area = parts[0]; break;
                    case "textsize": f.TextSize = parts[0]; break;
                    case "switches": f.Switches = parts[0]; break;
                    case "offscreen": f.OffScreen = parts[0]; break;
                    case "rounded": f.Rounded = parts[0]; break;
                    case "triangles": f.Triangles = parts[0]; break;
                    case "lines": f.Lines = parts[0]; break;
                    case "chars": f.Chars = parts[0]; break;
                }
            }
            return f;
        }
    }

    /// <summary>CPU clocks of the calling thread and of the process, in milliseconds (Linux).</summary>
    private static class Cpu
    {
        private const int ProcessClock = 2, ThreadClock = 3;

        /// <summary>
        /// Passed to native code by layout, so the order and 64-bit size of the two fields must
        /// match the C timespec of the platform.
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        private struct Timespec { public long Seconds; public long Nanoseconds; }

        [DllImport("libc", EntryPoint = "clock_gettime")]
        private static extern int ClockGetTime(int clock, out Timespec t);

        /// <summary>
        /// Converts to milliseconds: 1 s and 500,000 ns give 1000.5. A failed call gives NaN
        /// instead of an exception.
        /// </summary>
        private static double Read(int clock) =>
            ClockGetTime(clock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : double.NaN;

        public static double Thread() => Read(ThreadClock);
        public static double Process() => Read(ProcessClock);
    }
}
