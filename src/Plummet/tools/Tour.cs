using System.Globalization;
using Plummet.Content;
using Plummet.Engine;
using Plummet.Hosting;
using Plummet.Settings;
using Plummet.Stage;

namespace Plummet.Tools;

/// <summary>
/// The screenshot tour (<c>--tour DIR</c>): one window that walks through every screen of the game the way a player
/// reaches it — clicks on buttons, taps, keys, the autopilot steering the runs — and writes a PNG of each into DIR,
/// numbered in the order visited, then the menu, the shop's theme page and a run in each of the twelve colour
/// themes. Screens that only play would reach (a revive offer at level 7, a first start, a theme milestone) come from
/// saves it prepares in a throwaway data folder, so the player's own save is never read or written. While a shot
/// is set up the ball passes through platforms, as it does after a revive, so the autopilot's misses cannot end a
/// run before its picture is taken.
/// </summary>
public sealed partial class Tour
{
    /// <summary>The pointer the tour clicks buttons with; the autopilot steers with finger 0.</summary>
    private const int ClickFinger = 5;
    private const int SteerFinger = 0;

    private static readonly (string Name, int Score)[] Rivals =
    [
        ("Mara", 12840), ("Jun", 9315), ("Tobias", 7720), ("Ines", 5160), ("Kofi", 3985), ("Lea", 2650), ("Ravi", 1420),
        ("Sam", 860),
    ];

    private readonly Runtime rt;
    private readonly string outDir;
    private readonly TextWriter log;
    private readonly TextWriter report;
    private readonly Sequence script;
    private readonly List<string> written = new();
    private Autopilot? pilot;
    private string? capture;
    private int shotNumber;

    private readonly List<(string Name, float Median, float Low)> edges = new();
    private string? measureNext;
    private (string Path, string Name, System.Numerics.Vector2 Centre, float Radius, Color Background)? toMeasure;

    private Tour(Runtime runtime, string outDir, TextWriter log, TextWriter report)
    {
        rt = runtime;
        this.outDir = outDir;
        this.log = log;
        this.report = report;
        script = Sequence.Free(Script().GetEnumerator());
    }

    /// <summary>Every step of the script has run.</summary>
    public bool Done { get; private set; }

    /// <summary>Steps that did not come about in time (each is reported); the tour goes on past them.</summary>
    public int Problems { get; private set; }

    /// <summary>The ball's edge against the background in each theme's run picture: the median and the lowest
    /// tenth of the contrast ratios round it.</summary>
    public IReadOnlyList<(string Name, float Median, float Low)> BallEdges => edges;

    /// <summary>The screenshots written, in order.</summary>
    public IReadOnlyList<string> Written => written;

    /// <summary>Runs the tour in a window and writes its screenshots into <paramref name="dir"/>. Returns 0 when every
    /// screen was reached and written, 1 otherwise.</summary>
    public static int Run(string dir, int? seed, int width, int height, BuildSettings settings, TextWriter stdout,
        TextWriter stderr)
    {
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"Plummet: cannot make the tour's folder: {e.Message}");
            return 1;
        }
        var data = Directory.CreateTempSubdirectory("plummet-tour-").FullName;
        var services = ServiceProviders.For(HostKind.Tour, settings, stderr);
        try
        {
            var runtime = new Runtime(new RuntimeOptions
            {
                Seed = seed ?? 7,
                DataFolder = data,
                Width = width,
                Height = height,
                Headless = false,
                Services = services,
            });
            runtime.Start(GameScene.Build);
            var tour = new Tour(runtime, dir, stderr, stdout);
            var code = WindowHost.Run(runtime, new WindowHostOptions
            {
                Width = width,
                Height = height,
                BeforeFrame = _ => tour.BeforeFrame(),
                CaptureFrame = _ => tour.TakeCapture(),
                Stop = _ => tour.Done,
                Log = stderr,
                Icon = () => Assets.Art.Ball,
            });
            stdout.WriteLine($"tour: {tour.Written.Count} screenshots in {dir}");
            if (code != 0) return code;
            if (!tour.Done)
            {
                stderr.WriteLine("tour: the window closed before the tour ended");
                return 1;
            }
            return tour.Problems == 0 ? 0 : 1;
        }
        finally
        {
            ServiceProviders.CloseAudio(services);
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private Wait Frames(int n) => Wait.Frames(n);
    private Wait Seconds(float s) => Wait.GameSeconds(s);
    private Wait RealSeconds(float s) => Wait.RealSeconds(s);
    private Wait Until(Func<bool> condition, string what, float timeout = 6f) =>
        Wait.Until(condition, timeout, timedOut: () => Problem($"waited in vain for {what}"));

    /// <summary>The tour's clock counts every frame the window runs, those over which the game stands still
    /// too.</summary>
    private WaitClock Clock() => new(rt.Frames, rt.Time.Elapsed, rt.Time.RealTimeSinceStartup);

    /// <summary>The frame about to run is written to the next numbered file once it is drawn.</summary>
    private Wait Shot(string name)
    {
        shotNumber++;
        capture = Path.Combine(outDir, shotNumber.ToString("00", CultureInfo.InvariantCulture) + "-" + name + ".png");
        written.Add(capture);
        return Frames(1);
    }

    private void Problem(string what)
    {
        Problems++;
        log.WriteLine($"tour: {what}");
    }

    /// <summary>Before each frame: the script runs up to its next wait, then the autopilot steers if it has the
    /// finger.</summary>
    private void BeforeFrame()
    {
        MeasureBallEdge();
        Advance();
        pilot?.BeforeFrame();
    }

    private string? TakeCapture()
    {
        var c = capture;
        capture = null;
        if (c != null && measureNext != null && rt.MainCamera is { } cam && Pc is { } pc)
        {
            // Where the ball was drawn in this very frame, in the picture's pixels (row 0 at the top).
            var s = cam.WorldToScreenPoint(pc.Transform.Position);
            var ppu = rt.Screen.Height / (2f * cam.orthographicSize);
            toMeasure = (c, measureNext, new System.Numerics.Vector2(s.X, rt.Screen.Height - s.Y),
                EdgeContrast.Radius * ppu, cam.backgroundColor);
        }
        measureNext = null;
        return c;
    }

    /// <summary>Once a theme's run picture is on disk: how well the ball's edge stands out in it.</summary>
    private void MeasureBallEdge()
    {
        if (toMeasure is not { } m || PixelImage.Load(m.Path) is not { } image) return;
        toMeasure = null;
        var k = image.Width / (float)rt.Screen.Width; // a high-density window's picture has more pixels
        var ratios = EdgeContrast.Measure(image, m.Centre * k, m.Radius * k, m.Background);
        var median = ratios[ratios.Length / 2];
        var low = ratios[ratios.Length / 10];
        edges.Add((m.Name, median, low));
        report.WriteLine(
            string.Create(CultureInfo.InvariantCulture,
                $"tour: ball edge in {m.Name}: {median:0.0}:1 (lowest tenth {low:0.0}:1)"));
        if (median < 3f) Problem($"the ball's edge in {m.Name} stands out only {median:0.0}:1");
    }

    private void Advance()
    {
        if (!Done && !script.Advance(Clock())) Done = true;
    }
}
