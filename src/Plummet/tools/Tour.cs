using System.Globalization;
using System.Numerics;
using Plummet.Content;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Hosting;
using Plummet.Run;
using Plummet.Screens;
using Plummet.Services;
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
public sealed class Tour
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

    // ---- the script ----

    private IEnumerable<object?> Script()
    {
        yield return Until(() => rt.Input.SplashFinished && Gc != null, "the start-up splash to end", 10f);

        // A player some way into the game: level 7, coins to spend, a best score, rewards waiting, the gift ready.
        yield return Reload(Seasoned);
        yield return Seconds(0.6f);
        yield return Shot("menu");

        // A run with coins, power-ups and a rocket in sight.
        yield return Press(Key.Space);
        Ghost(true);
        Steer(true);
        yield return Seconds(1.2f);
        var rocket = ScatterAhead();
        yield return Seconds(0.5f);
        yield return Shot("run");
        rocket?.GetComponent<rocketfollow>()?.DestroyRocket();

        // The turbo dive: a pickup under the ball; the picture just after it smashes a platform.
        Place(Pc!.deepfallobject, Ball with { Z = 0f });
        yield return Until(() => Pc is { deepfall: true }, "the dive to start");
        var broken = Gc?.brokenPlatforms ?? 0;
        yield return Until(() => Gc is { } g && g.brokenPlatforms > broken, "a platform to break");
        yield return Seconds(0.15f);
        yield return Shot("dive");

        yield return Click("PauseButton");
        yield return Until(() => Gc is { paused: true }, "the pause");
        yield return RealSeconds(0.3f);
        yield return Shot("pause");
        yield return Click("Resume");
        yield return Until(() => Gc is { paused: false }, "the resume");
        Steer(true); // a fresh touch: the press on the panel still holds the user interface's selection
        yield return Until(() => Pc is { deepfall: false } && rt.Time.TimeScale >= 1f, "the dive to end", 12f);

        // The one revive of the run: a platform right under the ball at level 7.
        yield return Seconds(0.4f);
        Steer(false);
        Ghost(false);
        PlatformUnderBall();
        yield return Until(() => Gc is { watchVideo: true }, "the revive offer");
        yield return Seconds(0.7f);
        yield return Shot("revive-offer");
        yield return Click("CoinsToRevive");
        yield return Seconds(0.25f);
        yield return Shot("revived");

        // The finish line right below: the level is won.
        Steer(true);
        yield return Seconds(0.8f);
        Place(Pc!.finish, new Vector3(2.26f, MathF.Floor(Ball.Y) - 3f, 0f));
        yield return Until(() => Gc?.levelPassed is { ActiveSelf: true }, "the win");
        Steer(false);
        yield return Seconds(0.8f);
        yield return Shot("win");
        yield return Until(() => Gc is { win: true }, "the win to take taps");
        yield return TapToReload();

        // Level 8 ends on a platform; the revive of this series of levels is spent. The best score is set low first, so
        // the game-over card shows the new-best mark.
        yield return Reload(g =>
        {
            Seasoned(g);
            g.level = 8;
            g.diedOnce = true;
            g.onehighscore = 300;
        }, lowBest: true);
        yield return Seconds(0.3f);
        yield return Press(Key.Space);
        Ghost(true);
        Steer(true);
        yield return Seconds(1.5f);
        Steer(false);
        Ghost(false);
        PlatformUnderBall();
        yield return Until(() => Gc is { gameover: true } or { watchVideo: true }, "the fatal contact");
        if (Gc is { watchVideo: true }) yield return Click("TimerButton");
        yield return Until(() => Gc is { gameover: true }, "the game over");
        yield return Seconds(0.35f); // the banner has popped in; the explosion still glows
        yield return Shot("game-over");
        yield return TapToReload();

        // The menu's screens.
        yield return Seconds(0.4f);
        yield return Click("challengesButton");
        yield return Until(() => Gc is { challenge: true }, "the challenges");
        yield return Seconds(0.3f);
        yield return Shot("challenges");
        yield return Click("Challenges");
        yield return Until(() => Gc is { challenge: false }, "the challenges to close");

        yield return Click("Shop");
        yield return Until(() => Gc is { shopping: true }, "the shop");
        yield return Seconds(0.3f);
        yield return Shot("shop-balls");
        yield return Click("Buy1");
        yield return Seconds(0.12f);
        yield return Shot("shop-bought");
        yield return Click("ThemesPageTab");
        yield return Until(() => rt.Scene.Find("ThemesPage") != null, "the themes page");
        yield return Click("redinfo");
        yield return Seconds(0.3f);
        yield return Shot("shop-themes");
        yield return Click("BoostsPageTab");
        yield return Until(() => rt.Scene.Find("BoostsPage") != null, "the boosts page");
        yield return Seconds(0.3f);
        yield return Shot("shop-boosts");

        // Too few coins: the prices the player cannot pay show as such.
        Gc!.coins = 150;
        GameController.SetText(Pc?.GameCoins, "150");
        yield return Click("BallsPageTab");
        yield return Seconds(0.2f);
        yield return Shot("shop-short");
        yield return Click("BoostsPageTab");
        yield return Seconds(0.2f);
        yield return Shot("shop-boosts-short");
        yield return Click("BackToMenu");
        yield return Until(() => Gc is { shopping: false }, "the shop to close");

        yield return Click("Settings");
        yield return Until(() => Gc is { settings: true }, "the settings");
        yield return Seconds(0.3f);
        yield return Shot("settings");
        yield return Press(Key.Back);
        yield return Until(() => Gc is { settings: false }, "the settings to close");

        yield return Click("OpenEarnCoins");
        yield return Until(() => Gc?.EarnCoinsPanel is { ActiveSelf: true }, "the earn-coins offer");
        yield return Seconds(0.3f);
        yield return Shot("earn-coins");
        yield return Until(() => rt.Services.Get<IAdvertising>().IsReady(), "a video to be ready");
        yield return Click("Earn50Coins");
        yield return Until(() => rt.Overlay != null, "the rewarded clip");
        yield return RealSeconds(RewardedClip.SkipAfter + 0.6f);
        yield return Shot("rewarded-clip");
        yield return Until(() => !rt.OverlayActive, "the clip to end", RewardedClip.Length + 3f);
        yield return Seconds(0.3f);

        SeedLeaderboard();
        yield return Click("ShowLeaderBoard");
        yield return Until(() => rt.Overlay != null, "the leaderboard");
        yield return RealSeconds(0.3f);
        yield return Shot("leaderboard");
        yield return Press(Key.Back);
        yield return Until(() => !rt.OverlayActive, "the leaderboard to close");

        // A first start: the tutorial on the first touch, the jump hint a second into the first run.
        yield return FreshStart();
        yield return Seconds(0.4f);
        yield return Tap();
        yield return Until(() => Gc is { watchingTutorial: true }, "the tutorial");
        yield return Seconds(0.3f);
        yield return Shot("tutorial");
        yield return Seconds(1.1f);
        yield return Shot("tutorial-moving");
        yield return Click("OpenTutorial");
        yield return Until(() => Gc is { watchingTutorial: false }, "the tutorial to close");
        yield return Seconds(0.3f);
        yield return Tap();
        yield return Until(() => Gc is { isFirstJumping: true }, "the jump hint");
        yield return Seconds(0.5f);
        yield return Shot("jump-hint");
        yield return Tap();

        // Reaching level 30 unlocks a theme: the pop-up greets the next menu, then rises away.
        yield return Reload(g =>
        {
            Seasoned(g);
            g.level = 30;
            g.goluboyColour = false;
        });
        yield return Seconds(0.5f);
        yield return Shot("new-theme");
        yield return Until(() => Gc?.newThemeAdded?.GetComponent<Animator>() is { CurrentState: "NewThemeAddedUp" },
            "the pop-up to rise");
        yield return Seconds(0.4f);
        yield return Shot("new-theme-rising");
        // A run started while the pop-up shows takes it away: it never lies over the run's display.
        yield return Reload(g =>
        {
            Seasoned(g);
            g.level = 30;
            g.goluboyColour = false;
        });
        yield return Seconds(0.5f);
        yield return Press(Key.Space);
        Ghost(true);
        Steer(true);
        yield return Seconds(0.6f);
        yield return Shot("new-theme-run");

        // Every theme: the menu, the shop's theme page with its tick, and a run.
        foreach (var theme in GameController.Themes)
        {
            var name = "theme-" + theme.Number.ToString("00", CultureInfo.InvariantCulture) + "-"
                + theme.Caption.ToLowerInvariant();
            yield return Reload(g =>
            {
                Seasoned(g);
                foreach (var t in GameController.Themes)
                    if (t.Flag != null) t.Flag(g) = true;
                g.currentColor = theme.Number;
            });
            yield return Seconds(0.3f);
            yield return Shot(name + "-menu");
            yield return Click("Shop");
            yield return Click("ThemesPageTab");
            yield return Until(() => rt.Scene.Find("ThemesPage") != null, "the themes page");
            yield return Seconds(0.2f);
            yield return Shot(name + "-shop");
            yield return Click("BackToMenu");
            yield return Until(() => Gc is { shopping: false }, "the shop to close");
            yield return Press(Key.Space);
            Ghost(true);
            Steer(true);
            yield return Seconds(1.3f);
            var r = ScatterAhead();
            yield return Seconds(0.5f);
            measureNext = theme.Caption;
            yield return Shot(name + "-run");
            yield return Click("PauseButton");
            yield return Until(() => Gc is { paused: true }, "the pause");
            yield return RealSeconds(0.2f);
            yield return Shot(name + "-pause");
            yield return Click("Resume");
            yield return Until(() => Gc is { paused: false }, "the resume");
            r?.GetComponent<rocketfollow>()?.DestroyRocket();
        }
        Steer(false);
    }

    /// <summary>The save of a player some way into the game.</summary>
    private static void Seasoned(GameController g)
    {
        g.timeToWatch = false;
        g.coins = 1460;
        g.level = 7;
        g.scoreCount = 860;
        g.onehighscore = 4210; // becomes the best score when saved
        g.diedOnce = false;
        g.gamesPlayed = 64;
        g.jumps = 180;
        g.gameswithoutcoins = 3;
        g.gameswithoutjumps = 4;
        g.deepDiveUsed = 31;
        g.magnetUsed = 12;
        g.brokenPlatforms = 20500;
        g.currentBreakPlatformsChallengeIndex = GameController.LastChallengeStep; // all five steps done and paid
        g.currentBreakPlatformsReward = 1000;
        g.zamrelColour = g.limeColour = true; // met by the counters above; no pop-up for them
        g.turboTime = 5;
        g.turboUpdatePrice = 400;
        g.vibrateOn = false;
        g.freegiftlefttime = 0f;
        var owned = new bool[GameController.BallCount];
        foreach (var n in new[] { 0, 3, 7, 12, 20, 33 }) owned[n] = true;
        g.BoughtBalls = owned;
        g.unlockedBalls = 6;
        g.selectedBall = 3;
    }

    // ---- actions ----

    private GameController? Gc => rt.Scene.Find("GameController")?.GetComponent<GameController>();
    private PlayerController? Pc => rt.Scene.FindIncludingHidden("Sphere")?.GetComponent<PlayerController>();
    private Vector3 Ball => Pc?.Transform.Position ?? Vector3.Zero;

    private SceneObject? Place(SceneObject? template, Vector3 at) =>
        template == null ? null : rt.Scene.Instantiate(template, at, Quaternion.Identity);

    /// <summary>Coins, a magnet and a multiplier in the ball's path and a rocket rising toward it; returns the
    /// rocket.</summary>
    private SceneObject? ScatterAhead()
    {
        var pc = Pc;
        if (pc == null) return null;
        var b = Ball with { Z = 0f };
        for (var i = -1; i <= 1; i++) Place(pc.coin, b + new Vector3(i * 1.6f, -5f, 0f));
        Place(pc.multiplyScoreIcon, b + new Vector3(3.5f, -8f, 0f));
        Place(pc.magnetIcon, b + new Vector3(-3.5f, -8.5f, 0f));
        var side = b.X > 0f ? -1f : 1f;
        return Place(pc.rocket, b + new Vector3(side * 6f, -12f, 0f));
    }

    private void PlatformUnderBall()
    {
        var seg = Place(Pc?.platform, new Vector3(Ball.X, Ball.Y - 0.6f, 8f));
        if (seg != null) seg.Transform.LocalScale = new Vector3(3f, 1f, 1f);
    }

    /// <summary>The ball passes through platforms (as after a revive) or meets them again.</summary>
    private void Ghost(bool on)
    {
        if (Pc?.Collider is { } c) c.isTrigger = on;
    }

    /// <summary>Hands the steering finger to a new autopilot, or takes it back; either way a held finger is let go
    /// where it is, so letting go does not kick the ball sideways.</summary>
    private void Steer(bool on)
    {
        foreach (var t in rt.Input.Touches)
            if (t.fingerId == SteerFinger)
                rt.Input.PointerUp(SteerFinger, new Vector2(t.position.X, rt.Screen.Height - t.position.Y));
        pilot = on ? new Autopilot(rt) : null;
    }

    /// <summary>A click on a shown button, at its centre on the window: down, then up a frame later.</summary>
    private IEnumerable<object?> Click(string name)
    {
        var o = rt.Scene.Find(name);
        var canvas = o?.GetComponentInParent<Canvas>();
        if (o?.GetComponent<Button>() == null || canvas == null)
        {
            Problem($"no button {name} to click");
            yield break;
        }
        var at = canvas.LayoutFor(rt.Screen).CanvasToWindow(UIRect.RectOf(o).Center);
        rt.Input.PointerDown(ClickFinger, at);
        yield return Frames(1);
        rt.Input.PointerUp(ClickFinger, at);
        yield return Frames(2);
    }

    /// <summary>A quick tap in the middle of the window, where no button lies while the game takes touches.</summary>
    private IEnumerable<object?> Tap()
    {
        var at = new Vector2(rt.Screen.Width * 0.5f, rt.Screen.Height * 0.5f);
        rt.Input.PointerDown(SteerFinger, at);
        yield return Frames(1);
        rt.Input.PointerUp(SteerFinger, at);
        yield return Frames(2);
    }

    private IEnumerable<object?> Press(Key key)
    {
        rt.Input.KeyDown(key);
        rt.Input.KeyUp(key); // held back a frame by the input queue
        yield return Frames(2);
    }

    private IEnumerable<object?> TapToReload()
    {
        var before = Gc;
        yield return Tap();
        yield return Until(() => Gc is { } g && g != before && !rt.LoadPending, "the next scene");
        yield return Frames(2);
    }

    /// <summary>Writes a save from the live controller's fields, as prepared, and loads the scene again on it. The
    /// old controller then has no record left to write, so nothing can overwrite the prepared file before the
    /// reload.</summary>
    private IEnumerable<object?> Reload(Action<GameController> prepare, bool lowBest = false)
    {
        Steer(false);
        var g = Gc;
        if (g == null)
        {
            Problem("no game to prepare a save from");
            yield break;
        }
        prepare(g);
        // The record's best score is only ever raised by a save: a low best needs it cleared first.
        if (lowBest) g.data?.SetHighScore(0);
        g.save();
        g.data = null;
        yield return LoadAgain(g);
    }

    /// <summary>A first start: the save and its backup are gone when the scene loads again.</summary>
    private IEnumerable<object?> FreshStart()
    {
        Steer(false);
        var g = Gc;
        if (g != null) g.data = null;
        DeleteSave();
        yield return LoadAgain(g);
    }

    private void DeleteSave()
    {
        var save = Path.Combine(rt.Device.DataFolder, SaveFile.FileName);
        try
        {
            File.Delete(save);
            File.Delete(save + SaveFile.BackupSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem($"cannot remove the save: {e.Message}");
        }
    }

    private IEnumerable<object?> LoadAgain(GameController? before)
    {
        rt.Time.TimeScale = 1f;
        rt.LoadScene(0);
        yield return Until(() => Gc is { } g && g != before && !rt.LoadPending, "the scene to load again");
        yield return Frames(2);
    }

    /// <summary>Some rival scores on the local leaderboard, so its screen shows a full table. Each rival signs in
    /// to the store and reports a score as a player on this machine would.</summary>
    private void SeedLeaderboard()
    {
        var path = Path.Combine(rt.Device.DataFolder, ServiceProviders.LeaderboardFile);
        for (var i = 0; i < Rivals.Length; i++)
        {
            var id = "tour-rival-" + i.ToString(CultureInfo.InvariantCulture);
            var rival = new LocalGameServices(rt, path, new PlayerProfile(id, Rivals[i].Name));
            rival.Activate();
            var name = Rivals[i].Name;
            rival.SignIn(ok => { if (!ok) Problem($"cannot seed the leaderboard with {name}"); });
            rival.ReportScore(Rivals[i].Score, rt.Services.Get<BuildSettings>().LeaderboardId,
                ok => { if (!ok) Problem($"cannot seed the leaderboard with {name}'s score"); });
        }
    }

    // ---- the runner ----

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
