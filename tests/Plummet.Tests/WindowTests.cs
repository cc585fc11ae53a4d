/*
 * Runs one shared scene through the engine's window host and judges the result by exit code,
 * runtime state and the pixels of a saved screenshot. The tests that open a window go the same
 * way: check for a display, build a runtime on a fresh temp folder, start the scene, let the host
 * run a fixed number of frames, then load the PNG and sample it at computed points. The last test
 * instead removes DISPLAY and expects the host to refuse. The sampled points follow from the
 * positions and sizes in the scene builder, so a change there must be matched in the tests. Since
 * the display variable belongs to the whole process and windows open in it, the class sits in an
 * xUnit collection, whose tests run one after another.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Tests.Engine;
using Raylib = Raylib_cs.Raylib;
using Xunit.Abstractions;
using Color = Plummet.Engine.Color;

namespace Plummet.Tests;

/// <summary>
/// Real windows under a display (CI runs the suite under Xvfb). Each test opens a window in this process, runs a
/// small scene, writes a screenshot and reads it back. Without a display they return early and say so.
/// </summary>
[Collection(OneWindow.Name)]
public class WindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// These colours both paint the scene and serve as the expected values when pixels are sampled.
    /// They must stay further apart than the matching tolerance: sky and button, for example,
    /// differ by 0.63 in green against a default tolerance of 0.06.
    /// </summary>
    private static readonly Color Sky = new(0.10f, 0.12f, 0.20f);
    private static readonly Color BallColor = new(1f, 0.35f, 0.20f);
    private static readonly Color ButtonColor = new(0.20f, 0.75f, 0.35f);

    /// <summary>Falls at a steady speed, with the camera keeping it a little below the centre.</summary>
    private sealed class Faller : Behaviour
    {
        /// <summary>
        /// Left null, the object still falls but no camera follows it.
        /// </summary>
        public Transform? cameraTransform;
        public int pauses;
        public override void FrameStep()
        {
            // The move comes before the camera update, so the camera uses this frame's height.
            // Their distance therefore stays at 2 units however long the frames took, which is
            // what lets the tests look for the ball at a fixed pixel.
            Transform.Translate(new Vector3(0f, -3f * Time.DeltaTime, 0f));
            if (cameraTransform != null) cameraTransform.Position = new Vector3(0f, Transform.Position.Y + 2f, -10f);
        }
        /// <summary>
        /// Counts only the calls that begin a pause; a resume leaves the number alone.
        /// </summary>
        public override void HandleAppPause(bool pause) { if (pause) pauses++; }
    }

    /// <summary>
    /// Builds the scene that every test here uses. World objects are placed in units around the
    /// origin, while canvas children use a 540 by 960 layout whose y grows upwards.
    /// </summary>
    private static void SmokeScene(Scene s)
    {
        var cam = s.Create("Main Camera");
        var camera = cam.AddComponent<Camera>();
        // Half the visible height: 8 gives 16 units from top to bottom, the divisor behind the
        // pixels-per-unit figures in the tests.
        camera.orthographicSize = 8f;
        camera.backgroundColor = Sky;
        cam.Transform.Position = new Vector3(0, 2, -10);

        // The window test looks this object up by its name to read the pause count.
        var ball = s.Create("Sphere");
        var sr = ball.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Circle("ball", 128, Color.White, 128f);
        sr.color = BallColor;
        ball.AddComponent<TrailRenderer>().material.color = BallColor;
        ball.AddComponent<Faller>().cameraTransform = cam.Transform;

        for (var row = 0; row < 3; row++)
        {
            var platform = s.Create("platform");
            // Rows alternate sides and go down by 4: (-2.5, -4), (2.5, -8), (-2.5, -12). Only the
            // middle one is tilted.
            platform.Transform.Position = new Vector3(row % 2 == 0 ? -2.5f : 2.5f, -4f - 4f * row, 8f);
            platform.Transform.LocalScale = new Vector3(4f, 0.5f, 1f);
            platform.Transform.Rotation = MathX.RotationZ(row == 1 ? 10f : 0f);
            var pr = platform.AddComponent<SpriteRenderer>();
            pr.sprite = Sprite.RoundedRect("segment", 64, 64, 12f, Color.White, 64f);
            pr.color = new Color(0.85f, 0.85f, 0.95f);
        }

        var canvas = s.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var label = s.Create("scoreText", canvas);
        // Centred at (270, 880) with size 500 by 80, the label covers x 20 to 520 and canvas y 840
        // to 920. In a 960 px high window that is y 40 to 120, the box in which the text pixels
        // are counted.
        label.Transform.Position = new Vector3(270, 880, 0);
        label.AddComponent<UIRect>().size = new Vector2(500, 80);
        var text = label.AddComponent<Text>();
        text.text = "Score 1234";
        text.fontSize = 56;
        text.color = Color.White;

        var button = s.Create("PlayAgain", canvas);
        // Covers canvas x 150 to 390 and y 75 to 165. The tests sample 60 or 80 units right of the
        // centre, still inside the button but away from the caption in its middle.
        button.Transform.Position = new Vector3(270, 120, 0);
        button.AddComponent<UIRect>().size = new Vector2(240, 90);
        var img = button.AddComponent<Image>();
        img.color = ButtonColor;
        img.cornerRadius = 24;
        button.AddComponent<Button>();
        var sens = s.Create("Sens", canvas);
        sens.Transform.Position = new Vector3(270, 260, 0);
        sens.AddComponent<UIRect>().size = new Vector2(360, 44);
        var slider = sens.AddComponent<Slider>();
        slider.maxValue = 50;
        slider.value = 22;
        slider.fillColor = ButtonColor;

        var dial = s.Create("watchVideoTimer", canvas);
        // The ring overlaps the right end of the label's box, but its green matches neither the
        // white nor the sky counted there.
        dial.Transform.Position = new Vector3(470, 880, 0);
        dial.AddComponent<UIRect>().size = new Vector2(80, 80);
        var ring = dial.AddComponent<Image>();
        ring.sprite = new Sprite("ring", 80, 80).FillRing(40, 40, 39, 28, Color.White);
        ring.fillMethod = FillMethod.Radial360;
        ring.fillAmount = 0.6f;
        ring.color = ButtonColor;

        var sparks = s.Create("sparks");
        sparks.Transform.Position = new Vector3(-3f, 1f, 0f);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.startColor = new Color(1f, 0.85f, 0.3f);
        ps.emissionRate = 80f;
        ps.startSpeed = 2.5f;
        ps.startSize = 0.25f;

        var caption = s.Create("caption", button);
        // As a child of the button, a zero local position puts the caption on the button's centre.
        caption.Transform.LocalPosition = Vector3.Zero;
        var ct = caption.AddComponent<Text>();
        ct.text = "Again";
        ct.fontSize = 40;
    }

    private string? NeedDisplay()
    {
        // Only this variable decides: unset or empty means no display. Callers test the result for
        // null and return, so a skipped test is reported as passed, with the written line as the
        // only trace.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        output.WriteLine("Skipped: no DISPLAY; run the suite under .ci/with-display to open real windows.");
        return "skip";
    }

    /// <summary>
    /// The temp folder holds the runtime's data as well as the screenshot, so each test starts with
    /// an empty one and removes everything at its end.
    /// </summary>
    private static Runtime NewRuntime(string dir, int w, int h) =>
        new(new RuntimeOptions { Seed = 1, DataFolder = dir, Width = w, Height = h, Headless = false });

    [Fact]
    public void A_window_runs_the_scene_and_its_screenshot_shows_world_and_interface()
    {
        if (NeedDisplay() != null) return;
        var dir = Directory.CreateTempSubdirectory("plummet-window-").FullName;
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var runtime = NewRuntime(dir, 540, 960);
            runtime.Start(SmokeScene);
            // A splash long enough that 40 frames end inside it even on a machine slowed to a crawl.
            var code = WindowHost.Run(runtime,
                new WindowHostOptions { Frames = 40, ScreenshotPath = shot, Log = new StringWriter(),
                    SplashSeconds = 60f });

            Assert.Equal(0, code);
            Assert.Equal(40, runtime.Frames);
            Assert.Equal(1, runtime.Scene.Find("Sphere")!.GetComponent<Faller>()!.pauses); // the exit's pause
            Assert.False(runtime.Input.SplashFinished); // 40 frames end inside the splash, yet the shot shows the game
            // Copied before the pixel checks, so the picture is still there to look at when one of
            // them fails and the temp folder is deleted.
            CopyForInspection(shot, "window-540x960.png");

            using var img = new Png(shot);
            Assert.Equal((540, 960), (img.Width, img.Height));
            Assert.True(img.DistinctColours() > 50, "the frame should not be blank or flat");

            // The ball sits 2 units below the camera: 960 / 16 = 60 pixels a unit, so 120 px below the centre.
            Assert.True(img.Near(270, 480 + 120, BallColor), $"ball colour at its place, got {img.At(270, 600)}");
            Assert.True(img.Near(330, 840, ButtonColor),
                $"button colour at its place (canvas y 120 is window y 840), got {img.At(330, 840)}");
            Assert.True(img.Near(100, 480, Sky), $"sky around, got {img.At(100, 480)}");
            // The label's text: light pixels inside its box at the top, and sky around the letters.
            Assert.True(img.CountNear(20, 40, 520, 120, Color.White, 0.2f) > 300, "text pixels in the label");
            Assert.True(img.CountNear(20, 40, 520, 120, Sky, 0.05f) > 1000, "background between the letters");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void On_a_wide_window_the_interface_keeps_its_portrait_layout_centred()
    {
        if (NeedDisplay() != null) return;
        var dir = Directory.CreateTempSubdirectory("plummet-window-").FullName;
        try
        {
            var shot = Path.Combine(dir, "wide.png");
            var runtime = NewRuntime(dir, 1280, 720);
            runtime.Start(SmokeScene);
            var code = WindowHost.Run(runtime,
                new WindowHostOptions { Width = 1280, Height = 720, Frames = 5, ScreenshotPath = shot,
                    SplashSeconds = 0, HighDpi = false, Log = new StringWriter() });
            Assert.Equal(0, code);
            Assert.True(runtime.Input.SplashFinished);
            CopyForInspection(shot, "window-1280x720.png");

            using var img = new Png(shot);
            Assert.Equal((1280, 720), (runtime.Screen.Width, runtime.Screen.Height));
            // Scale 720 / 960 = 0.75; the 405 px wide area starts at (1280 − 405) / 2 = 437.5.
            var layout = CanvasLayout.Fit(1280, 720, new Vector2(540, 960));
            // Canvas (350, 120) maps to x 437.5 + 350 × 0.75 = 700 and y 720 − 120 × 0.75 = 630.
            var button = layout.CanvasToWindow(new Vector2(270 + 80, 120));
            Assert.True(img.Near((int)button.X, (int)button.Y, ButtonColor),
                $"button at {button}, got {img.At((int)button.X, (int)button.Y)}");
            // Canvas x -60 lands at window x 437.5 − 45 = 392.5, just outside the centred area. An
            // interface stretched over the full width would have its button from about x 356 to
            // 924 and so cover this point.
            var leftOfArea = layout.CanvasToWindow(new Vector2(-60, 120));
            Assert.False(img.Near((int)leftOfArea.X, (int)leftOfArea.Y, ButtonColor),
                "nothing of the button outside the centred area");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_resized_window_lays_the_frame_out_again()
    {
        if (NeedDisplay() != null) return;
        var dir = Directory.CreateTempSubdirectory("plummet-window-").FullName;
        try
        {
            var shot = Path.Combine(dir, "resized.png");
            var runtime = NewRuntime(dir, 540, 960);
            runtime.Start(SmokeScene);
            var code = WindowHost.Run(runtime, new WindowHostOptions
            {
                Frames = 12,
                ScreenshotPath = shot,
                SplashSeconds = 0,
                HighDpi = false,
                Log = new StringWriter(),
                BeforeFrame = rt => { if (rt.Frames == 2) Raylib.SetWindowSize(800, 600); },
            });
            Assert.Equal(0, code);
            Assert.Equal((800, 600), (runtime.Screen.Width, runtime.Screen.Height));
            CopyForInspection(shot, "window-resized.png");
            using var img = new Png(shot);
            Assert.Equal((800, 600), (img.Width, img.Height));
            var layout = CanvasLayout.Fit(800, 600, new Vector2(540, 960));
            // Height limits the scale here: 600 / 960 = 0.625, so the area is 337.5 px wide and
            // starts at 231.25. The point maps to (450, 525).
            var button = layout.CanvasToWindow(new Vector2(270 + 80, 120));
            Assert.True(img.Near((int)button.X, (int)button.Y, ButtonColor),
                $"button at {button}, got {img.At((int)button.X, (int)button.Y)}");
            // The world follows too: 600 / 16 = 37.5 pixels a unit puts the ball 75 px below the centre.
            Assert.True(img.Near(400, 300 + 75, BallColor), $"ball, got {img.At(400, 375)}");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Without_a_display_the_host_reports_failure_instead_of_crashing()
    {
        // The old value is put back in the finally block, because the other tests read the same
        // variable to decide whether to run.
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        try
        {
            using var f = new EngineFixture(SmokeScene);
            var log = new StringWriter();
            Assert.Equal(1, WindowHost.Run(f.Rt, new WindowHostOptions { Frames = 1, Log = log }));
            Assert.Contains("no display", log.ToString());
            // The host must give up before stepping the runtime, so not a single frame is counted.
            Assert.Equal(0, f.Rt.Frames);
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", saved); }
    }

    /// <summary>Keeps the last screenshots in the test output folder, to be looked at by a person.</summary>
    private static void CopyForInspection(string shot, string name) =>
        File.Copy(shot, Path.Combine(AppContext.BaseDirectory, name), overwrite: true);

    /// <summary>A PNG read back through Raylib's image loader (no window needed).</summary>
    private sealed class Png : IDisposable
    {
        /// <summary>
        /// Holds pixel memory allocated by the native library, which the garbage collector does not
        /// free; Dispose releases it, hence the using declarations in the tests.
        /// </summary>
        private readonly Raylib_cs.Image image;

        public Png(string path)
        {
            Assert.True(File.Exists(path), $"no screenshot at {path}");
            image = Raylib.LoadImage(path);
            // Raylib does not throw on an unreadable file but returns an empty image, so a zero
            // width is the sign of failure.
            Assert.True(image.Width > 0, "the screenshot could not be read");
        }

        public int Width => image.Width;
        public int Height => image.Height;

        /// <summary>
        /// Coordinates are image pixels from the top left, with y growing downwards. The byte
        /// channels are scaled to 0..1 to compare with engine colours.
        /// </summary>
        public Color At(int x, int y)
        {
            var c = Raylib.GetImageColor(image, x, y);
            return new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        }

        /// <summary>
        /// Each of red, green and blue must lie within the tolerance on its own; alpha is ignored.
        /// The default 0.06 allows a difference of 15 steps out of 255.
        /// </summary>
        public bool Near(int x, int y, Color want, float tolerance = 0.06f)
        {
            var c = At(x, y);
            return MathF.Abs(c.r - want.r) <= tolerance && MathF.Abs(c.g - want.g) <= tolerance
                && MathF.Abs(c.b - want.b) <= tolerance;
        }

        /// <summary>
        /// The upper bounds are exclusive, so 20, 40, 520, 120 looks at 500 × 80 = 40,000 pixels.
        /// </summary>
        public int CountNear(int x0, int y0, int x1, int y1, Color want, float tolerance)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                    if (Near(x, y, want, tolerance)) n++;
            return n;
        }

        public int DistinctColours()
        {
            // Packs red, green and blue into separate bytes of one number, so different colours
            // never share a key: 255, 89, 51 becomes 0x3359FF. Every second pixel in both
            // directions is read, 129,600 samples for a 540 by 960 image, so the result is a lower
            // bound.
            var seen = new HashSet<uint>();
            for (var y = 0; y < Height; y += 2)
                for (var x = 0; x < Width; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    seen.Add((uint)(c.R | c.G << 8 | c.B << 16));
                }
            return seen.Count;
        }

        public void Dispose() => Raylib.UnloadImage(image);
    }
}
