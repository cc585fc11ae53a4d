/*
 * Plays the game in a window through scripted sessions, then checks what the game, its save files
 * and its recordings say. A window test fills a Play with named steps and gives it to RunWindow,
 * which starts a Runtime on a temporary data folder and has WindowHost ask Play.Step as its stop
 * test, so the steps run on the window's own loop. A step either sends input, mostly through
 * xdotool, or looks at the state the input should have led to. Steps pass values on through
 * captured locals and read the static GameController.instance and PlayerController.instance, so
 * two windows must not run at once; the shared test collection keeps these tests sequential.
 */
using System.Diagnostics;
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Hosting;
using Plummet.Replays;
using Plummet.Run;
using Plummet.Screens;
using Plummet.Settings;
using Plummet.Stage;
using Plummet.Tests.Game;
using Plummet.Tools;
using Xunit.Abstractions;

namespace Plummet.Tests;

/// <summary>
/// The real game in a real window, driven from outside as a player's desktop drives it: clicks and focus changes
/// sent through the X server by xdotool (which .ci/run installs). Without a display they return early and say so.
/// </summary>
[Collection(OneWindow.Name)]
public class WindowPlayTests(ITestOutputHelper output)
{
    /// <summary>
    /// One size serves the runtime, the window and the click positions, so a point worked out from
    /// these numbers lands where the game draws it. The GIF test also expects its pictures to
    /// measure exactly 540 by 960.
    /// </summary>
    private const int Width = 540, Height = 960;

    /// <summary>
    /// Called first by the tests that need xdotool. A missing display makes the test return early,
    /// while a display without xdotool fails it, so a badly installed machine does not pass
    /// unnoticed.
    /// </summary>
    private bool Ready()
    {
        if (!DisplayCheck.Available())
        {
            output.WriteLine("no display: nothing to test here");
            return false;
        }
        // Asking for the version touches no window, so this tells whether the program can be
        // started at all before a test depends on it.
        Assert.True(Xdo(out _, "version"), "xdotool is needed to send clicks and focus changes (.ci/run installs it)");
        return true;
    }

    /// <summary>
    /// Runs xdotool to its end and answers whether it exited with 0. Steps return this answer
    /// directly: a command that fails makes the step false, and the next pass sends it again until
    /// the step's time is up. The call blocks its caller, which is the window's loop when a step
    /// makes it.
    /// </summary>
    private static bool Xdo(out string stdout, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Arguments go in one by one, so no shell splits or quotes them; a title with spaces in it
        // stays a single argument.
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            // The output is read to its end before the wait, because a process that fills its pipe
            // while nobody reads would never exit.
            stdout = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the program cannot be started, for instance because
            // it is not installed. It becomes an ordinary false, which lets Ready fail with its
            // own message.
            stdout = "";
            return false;
        }
    }

    /// <summary>A save with the tutorial done and the given fields set, as an earlier session leaves it.</summary>
    private static string PreparedSave(Action<GameController>? set = null)
    {
        // The save is written by the game's own code in a fixture, so it has the format the game
        // reads. The fixture is disposed on return, hence the copy into a new folder, which the
        // caller owns and has to delete.
        using var g = new GameFixture();
        // One frame runs before the fields are changed, so the caller's values are set on a game
        // that is already going and are what save() then writes.
        g.Frames(1);
        g.Gc.timeToWatch = false;
        set?.Invoke(g.Gc);
        g.Gc.save();
        var dir = Directory.CreateTempSubdirectory("plummet-play-").FullName;
        File.Copy(Path.Combine(g.Dir, "GameData.dat"), Path.Combine(dir, "GameData.dat"));
        return dir;
    }

    /// <summary>Steps run one after the other, each asked once per pass of the window's loop until it says it is
    /// done; the run fails when a step takes longer than its time.</summary>
    private sealed class Play
    {
        /// <summary>
        /// Filled by Then before the window opens and afterwards only read, in order, through the
        /// index below.
        /// </summary>
        private readonly List<(string what, Func<bool> step, double seconds)> steps = new();
        /// <summary>
        /// Times the current step, not the whole run: it starts at the first pass and begins again
        /// from zero whenever a step is done.
        /// </summary>
        private readonly Stopwatch clock = new();
        /// <summary>
        /// Index of the step being asked. It only grows, so a finished step is not asked again;
        /// once it equals the number of steps the play is over.
        /// </summary>
        private int at;
        /// <summary>
        /// Stays null while nothing has timed out. RunWindow reads it after the window has closed,
        /// because the stop test's true means both "finished" and "gave up".
        /// </summary>
        public string? Failure;

        /// <summary>
        /// The limit counts from the moment the step before was done. A step may be asked many
        /// times, so one with side effects has to return true in the pass in which it has done its
        /// work, or it will do it again.
        /// </summary>
        public Play Then(string what, Func<bool> step, double seconds = 10)
        {
            steps.Add((what, step, seconds));
            return this;
        }

        /// <summary>The window's stop test: true once every step is done, or one failed.</summary>
        public bool Step()
        {
            // Started here rather than when the play is built, so the time the runtime and the
            // window take to open is not charged to the first step.
            if (!clock.IsRunning) clock.Start();
            if (at >= steps.Count) return true;
            var (what, step, seconds) = steps[at];
            // The step is asked before its time is checked, so one that becomes true in a late
            // pass still counts. At most one step is finished per pass, which gives the window's
            // loop a turn between an input and the look at its effect.
            if (step())
            {
                at++;
                clock.Restart();
                return at >= steps.Count;
            }
            if (clock.Elapsed.TotalSeconds <= seconds) return false;
            Failure = $"timed out: {what}";
            return true;
        }
    }

    /// <summary>
    /// Runs one window from opening to closing and fails the test unless the host returned 0 and no
    /// step timed out. It does not hand back the runtime, so a test that needs it afterwards keeps
    /// it in beforeStart.
    /// </summary>
    private void RunWindow(string dataDir, string title, Play play, Action<Runtime>? beforeStart = null,
        BuildSettings? settings = null, Action<Runtime, IReadOnlyList<string>>? dropped = null)
    {
        var runtime = new Runtime(new RuntimeOptions
        {
            Seed = 1,
            DataFolder = dataDir,
            Width = Width,
            Height = Height,
            Headless = false,
            Services = ServiceProviders.For(HostKind.Headless, settings ?? BuildSettings.Defaults),
        });
        // Has to come before Start: recordings begin here and services are replaced here, and both
        // must be in place when the scene is built.
        beforeStart?.Invoke(runtime);
        runtime.Start(GameScene.Build);
        var log = new StringWriter();
        var code = WindowHost.Run(runtime, new WindowHostOptions
        {
            Width = Width, Height = Height, Title = title, SplashSeconds = 0.2f, Log = log, Stop = _ => play.Step(),
            FilesDropped = dropped,
        });
        // The log and the failed step's name are written before the asserts, since a failing
        // assert would leave the method without them.
        output.WriteLine(log.ToString());
        if (play.Failure != null) output.WriteLine(play.Failure);
        Assert.Equal(0, code);
        Assert.Null(play.Failure);
    }

    /// <summary>
    /// Finds the window's id by its title. With --sync xdotool waits until a match exists, so this
    /// can be called while the window is still appearing. Most titles end in a fresh GUID, so a
    /// search cannot match the window of another test.
    /// </summary>
    private static string WindowId(string title)
    {
        Assert.True(Xdo(out var id, "search", "--sync", "--name", title), "the window cannot be found by its title");
        return id.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
    }

    /// <summary>
    /// Moves the pointer to a place measured from the window's top left corner and presses the left
    /// button there. Fractions are cut off, as xdotool is given whole pixels: the centre of the
    /// window is 270, 480.
    /// </summary>
    private static bool Click(string title, Vector2 windowPos) =>
        Xdo(out _, "mousemove", "--window", WindowId(title), ((int)windowPos.X).ToString(),
            ((int)windowPos.Y).ToString(), "click", "1");

    /// <summary>
    /// Lets a test click a named object wherever the layout has put it: the centre of its rectangle
    /// in canvas units is converted to window pixels by the canvas's layout for the current screen.
    /// The object must exist and sit under a Canvas, so steps first wait for its screen to show.
    /// </summary>
    private static Vector2 WindowCentreOf(Runtime rt, string name)
    {
        var o = rt.Scene.Find(name)!;
        return o.GetComponentInParent<Canvas>()!.LayoutFor(rt.Screen).CanvasToWindow(UIRect.RectOf(o).Center);
    }

    /// <summary>
    /// Goes through a first start with the mouse alone. Every click is followed by a step that
    /// waits for its effect, so the next click is not sent to a screen that has not changed yet.
    /// </summary>
    [Fact]
    public void Clicks_sent_by_xdotool_open_the_tutorial_close_it_with_GOT_IT_start_a_run_and_hop()
    {
        if (!Ready()) return;
        var dir = Directory.CreateTempSubdirectory("plummet-play-").FullName; // a first start: the tutorial is due
        var title = $"Plummet clicks {Guid.NewGuid():N}";
        var centre = new Vector2(Width / 2f, Height / 2f);
        long clickedAt = 0;
        try
        {
            var play = new Play();
            play.Then("the splash ends", () =>
                GameController.instance is { } gc && gc.Input.SplashFinished && gc.Runtime.Frames > 20)
                .Then("a click on TAP TO PLAY opens the tutorial", () => Click(title, centre))
                .Then("the tutorial shows", () => GameController.instance!.watchingTutorial)
                .Then("a click on GOT IT", () =>
                    Click(title, WindowCentreOf(GameController.instance!.Runtime, "OpenTutorial")))
                .Then("the tutorial closes", () => !GameController.instance!.watchingTutorial)
                .Then("a click on TAP TO PLAY starts the run", () => Click(title, centre))
                .Then("the run starts", () => PlayerController.instance is { startFirst: false })
                .Then("the jump hint stops the ball", () => GameController.instance!.isFirstJumping)
                .Then("a click ends the hint with a hop", () =>
                {
                    // The frame is noted before the click, so the next step can ask for a hop
                    // counted in a later frame than the one the click was sent in.
                    clickedAt = PlayerController.instance!.Runtime.Frames;
                    return Click(title, centre);
                })
                .Then("the ball hopped",
                    () => PlayerController.instance is { jumpsInOneGame: 1 }
                        && PlayerController.instance.Runtime.Frames > clickedAt);
            RunWindow(dir, title, play);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Takes the focus away twice, once on the menu and once during the revive offer, and compares
    /// the frame count and the running countdown before and after. The values are gathered in
    /// locals while the window runs and judged once it has closed.
    /// </summary>
    [Fact]
    public void In_the_background_on_the_menu_and_during_a_revive_offer_no_game_frame_runs_and_no_countdown_moves()
    {
        if (!Ready()) return;
        // With a depth of 0 and an empty name the search matches the root window itself. Giving
        // that the focus takes it from the game without having to open a second window.
        Assert.True(Xdo(out var rootOut, "search", "--maxdepth", "0", "--name", ""), "the root window cannot be found");
        var root = rootOut.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        var dir = PreparedSave(gc => gc.level = 3);
        var title = $"Plummet focus {Guid.NewGuid():N}";
        // Shared by both trips to the background. Each trip resets it at its end, so the second
        // one measures its own two seconds.
        var away = new Stopwatch();
        long framesAtLoss = 0;
        float giftAtLoss = 0f, giftAfter = 0f, offerAtLoss = 0f, offerAfter = 0f;
        GameController Gc() => GameController.instance!;

        // Sends the window to the background, keeps it there for a while, and brings it back.
        Play Away(Play play, string where, Action atLoss, Action after) => play
            .Then($"{where}: the window loses the focus", () =>
            {
                // The countdown and the frame number are read just before the focus goes, in the
                // same pass, so both describe the last moment in front.
                atLoss();
                framesAtLoss = Gc().Runtime.Frames;
                return Xdo(out _, "windowfocus", root);
            })
            .Then($"{where}: the game goes to the background", () => Gc().Runtime.InBackground)
            .Then($"{where}: it stays there", () =>
            {
                // Started in the first pass that sees the game in the background and then left
                // running; restarting it each pass would keep it from ever reaching two seconds.
                if (!away.IsRunning) away.Restart();
                // Checked in every pass of the wait, not only at the end, so a single frame run in
                // the background fails the test.
                Assert.Equal(framesAtLoss, Gc().Runtime.Frames);
                return away.Elapsed.TotalSeconds >= 2;
            })
            .Then($"{where}: the window has the focus again", () =>
            {
                away.Reset();
                return Xdo(out _, "windowfocus", WindowId(title));
            })
            .Then($"{where}: the game is in front again", () =>
            {
                if (Gc().Runtime.InBackground) return false;
                // Read in the first pass that finds the game in front again, leaving the countdown
                // as little time as possible to move on before it is compared.
                after();
                return true;
            });

        try
        {
            var play = new Play();
            play.Then("the splash ends", () => Gc().Input.SplashFinished && Gc().Runtime.Frames > 20);
            Away(play, "menu", () => giftAtLoss = Gc().freegiftlefttime, () => giftAfter = Gc().freegiftlefttime);
            play.Then("a tap of the space key starts the run", () =>
                Xdo(out _, "key", "--window", WindowId(title), "space"))
                .Then("the run is under way", () =>
                    PlayerController.instance is { startFirst: false } && Gc().Runtime.Frames > 60)
                .Then("a platform right under the ball", () =>
                {
                    var pc = PlayerController.instance!;
                    // Puts a platform half a unit under the ball, three times as wide as usual, so
                    // the ball lands at once and the offer opens without depending on how the
                    // shaft was laid out.
                    var seg = pc.Scene.Instantiate(
                        pc.platform!, new Vector3(pc.Transform.Position.X, pc.Transform.Position.Y - 0.5f, 8f));
                    seg.Transform.LocalScale = new Vector3(3f, 1f, 1f);
                    return true;
                })
                .Then("the revive offer opens", () => Gc().watchVideo);
            Away(play, "revive offer", () => offerAtLoss = Gc().currentTimeAmount,
                () => offerAfter = Gc().currentTimeAmount);
            play.Then("the offer is still open", () => Gc().watchVideo && !Gc().gameover);
            RunWindow(dir, title, play);
        }
        finally { Directory.Delete(dir, true); }

        output.WriteLine($"gift {giftAtLoss} -> {giftAfter}; offer {offerAtLoss} -> {offerAfter}");
        // The lower bound of 0 also rejects a countdown that went up, and 0.1 leaves room for a
        // few frames on either side of the switch.
        Assert.InRange(giftAtLoss - giftAfter, 0f, 0.1f);
        // The bound is 2 units, a tenth of a second's worth. Had the offer kept counting through
        // the two seconds away, it would have lost about 40 and failed here.
        Assert.InRange(offerAtLoss - offerAfter, 0f, 20f * 0.1f); // the offer counts 20 units a second
        Assert.True(offerAfter > 0f);
    }

    /// <summary>
    /// Records a session played with clicks, then simulates it again from the recording and
    /// compares the two. Whatever reaches the game in a window but is not recorded would show up
    /// here as a divergence.
    /// </summary>
    [Fact]
    public void A_session_clicked_through_in_a_window_replays_headless_frame_for_frame()
    {
        if (!Ready()) return;
        var dir = PreparedSave(gc => gc.level = 3);
        var title = $"Plummet recorded {Guid.NewGuid():N}";
        var centre = new Vector2(Width / 2f, Height / 2f);
        SessionRecording recording = null!;
        long at = 0;
        try
        {
            var play = new Play();
            play.Then("the splash ends", () =>
                GameController.instance is { } gc && gc.Input.SplashFinished && gc.Runtime.Frames > 20)
                .Then("a click starts the run", () => Click(title, centre))
                .Then("the run starts", () => PlayerController.instance is { startFirst: false })
                .Then("the ball falls a while", () => { at = PlayerController.instance!.Runtime.Frames; return true; })
                .Then("a click hops", () =>
                    PlayerController.instance!.Runtime.Frames > at + 40
                    && Click(title, new Vector2(Width * 0.3f, Height * 0.6f)))
                .Then("the hop", () => PlayerController.instance is { jumpsInOneGame: > 0 })
                .Then("the ball meets a platform", () =>
                    GameController.instance is { } gc && (gc.watchVideo || gc.gameover), 30)
                .Then("a moment more", () =>
                    GameController.instance!.Runtime.Frames > at + 400 || GameController.instance.gameover);
            // Recording starts before the scene is built, so the replay covers the session from
            // its very first frame.
            RunWindow(dir, title, play, rt => recording = SessionRecording.Start(rt));
            var window = GameController.In(recording.Runtime)!;
            // The recording goes through its byte form and back, so the check covers writing and
            // reading a replay as well as the simulation.
            var replay = Replay.Read(recording.Snapshot().ToBytes());

            var check = ReplayVerifier.Verify(replay);

            Assert.True(check.Matches, $"diverged at {check.DivergedAt}, end matches: {check.EndMatches}");
            Assert.Equal(window.bestScore, check.BestScore);
            Assert.Equal(window.Runtime.Frames, check.Simulated.Frames);
            // Two empty sessions would also match, so the run must have had some length for the
            // comparison to mean anything.
            Assert.True(check.Simulated.Frames > 100);
        }
        finally
        {
            // A folder that cannot be removed is left behind; an exception thrown from finally
            // would hide the test's own failure.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Uses the program's command line twice on one data folder: first the autopilot plays 700
    /// frames with a fixed seed, then the session it stored is verified without a window.
    /// </summary>
    [Fact]
    public void An_autoplayed_window_session_verifies_on_the_command_line_with_the_best_score_the_window_reached()
    {
        if (!Ready()) return;
        var dir = Directory.CreateTempSubdirectory("plummet-play-").FullName;
        try
        {
            Assert.Equal(0, Program.Run(
                ["--autoplay", "--seed", "8", "--frames", "700", "--data-dir", dir], TextWriter.Null, TextWriter.Null));
            // The expected score comes from the save file the session left behind, so it is
            // compared with a number the verifier did not work out itself.
            var best = SaveFileReader.Decode(File.ReadAllBytes(SaveFile.PathIn(dir)),
                (int)new FileInfo(SaveFile.PathIn(dir)).Length)!.GetHighScore();
            // The folder was empty at the start, so exactly one stored session is expected, and
            // its path is what the second run is given.
            var session = Assert.Single(new ReplayStore(dir).Sessions());
            var stdout = new StringWriter();
            Assert.Equal(0, Program.Run(["--replay", session, "--headless", "--verify"], stdout, TextWriter.Null));
            Assert.Contains($"best score: {best}", stdout.ToString());
            Assert.Contains("end record: matches", stdout.ToString());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Plays with the keyboard. Held keys need separate keydown and keyup steps, so the game runs
    /// on between them and the effect of holding can be seen.
    /// </summary>
    [Fact]
    public void With_keys_sent_by_xdotool_a_run_starts_steers_hops_pauses_and_resumes()
    {
        if (!Ready()) return;
        var dir = PreparedSave();
        var title = $"Plummet keys {Guid.NewGuid():N}";
        bool Key(string verb, string key) => Xdo(out _, verb, "--window", WindowId(title), key);
        PlayerController Pc() => PlayerController.instance!;
        long waitUntil = 0;
        try
        {
            var play = new Play();
            play.Then("the splash ends", () =>
                GameController.instance is { } gc && gc.Input.SplashFinished && gc.Runtime.Frames > 20)
                .Then("Enter starts the run", () => Key("key", "Return"))
                .Then("the run is under way", () => PlayerController.instance is { startFirst: false, dead: false })
                .Then("the shaft's platforms let the ball through", () => Pc().Collider!.isTrigger = true)
                .Then("Right is held", () => Key("keydown", "Right"))
                .Then("the ball steers right", () => Pc().MoveVelocity > 20f && Pc().mybody!.velocity.X > 15f)
                .Then("Up hops while Right is held", () => Key("key", "Up"))
                .Then("the ball hopped", () => Pc().jumpsInOneGame == 1)
                .Then("Right is let go", () => Key("keyup", "Right"))
                .Then("the steering finger lifts", () => Pc().Input.TouchCount == 0)
                .Then("Left is held", () => Key("keydown", "Left"))
                .Then("the ball stops going right", () => Pc().mybody!.velocity.X < 2f)
                .Then("Left is let go", () => Key("keyup", "Left"))
                .Then("two seconds into the run", () => { waitUntil = Pc().Runtime.Frames + 200; return true; })
                .Then("and a bit", () => Pc().Runtime.Frames > waitUntil || Pc().dead)
                .Then("Escape pauses", () => !Pc().dead && Key("key", "Escape"))
                .Then("the game is paused", () => GameController.instance!.paused)
                .Then("Escape resumes", () => Key("key", "Escape"))
                .Then("the game goes on", () => !GameController.instance!.paused);
            RunWindow(dir, title, play);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Checks that Escape works on the topmost panel alone: settings opened over the pause take the
    /// first press, and the pause underneath takes the second.
    /// </summary>
    [Fact]
    public void Settings_opened_from_the_pause_close_at_the_first_Escape_sent_by_xdotool_and_the_second_resumes()
    {
        if (!Ready()) return;
        var dir = PreparedSave();
        var title = $"Plummet panels {Guid.NewGuid():N}";
        bool Key(string key) => Xdo(out _, "key", "--window", WindowId(title), key);
        long waitUntil = 0;
        try
        {
            var play = new Play();
            play.Then("the splash ends", Splashed)
                .Then("Enter starts the run", () => Key("Return"))
                .Then("the run is under way", () => PlayerController.instance is { startFirst: false, dead: false })
                .Then("the shaft's platforms let the ball through", () => Pc().Collider!.isTrigger = true)
                .Then("two seconds into the run", () => { waitUntil = Pc().Runtime.Frames + 220; return true; })
                .Then("and a bit", () => Pc().Runtime.Frames > waitUntil)
                .Then("Escape pauses", () => Key("Escape"))
                .Then("the game is paused", () => Gc().paused)
                .Then("a click on the pause card's gear", () =>
                    Click(title, WindowCentreOf(Gc().Runtime, "pauseSettings")))
                .Then("the settings show over the pause", () => Gc() is { settings: true, paused: true })
                .Then("Escape", () => Key("Escape"))
                .Then("the settings close and the game stays paused", () =>
                    Gc() is { settings: false, paused: true } && Gc().Runtime.Ui.Panels.Top?.Root == Gc().PausePanel
                    && Gc().Runtime.Time.TimeScale == 0f)
                .Then("Escape again", () => Key("Escape"))
                .Then("the game goes on", () =>
                    Gc() is { paused: false, settings: false } && Gc().Runtime.Ui.Panels.Count == 0
                    && Gc().PauseButton!.ActiveSelf);
            RunWindow(dir, title, play);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Runs the board's server inside the test process and types a name into the game's prompt. The
    /// name is then looked up in the server's store, and the session is verified from its
    /// recording.
    /// </summary>
    [Fact]
    public void A_name_typed_on_the_keyboard_into_the_boards_prompt_reaches_the_server_and_the_session_verifies()
    {
        if (!Ready()) return;
        using var stores = new Server.SqliteStores();
        using var server = new Server.BoardServer(stores.Store, stores.NewConnectionString());
        var address = server.Listen();
        var dir = PreparedSave();
        var title = $"Plummet name {Guid.NewGuid():N}";
        SessionRecording recording = null!;
        // Filled by a step while the server is still up and compared after the window has closed.
        string? typed = null;
        Process? typing = null;
        Runtime Rt() => GameController.instance!.Runtime;
        try
        {
            var play = new Play();
            play.Then("the splash ends", () =>
                GameController.instance is { } gc && gc.Input.SplashFinished && gc.Runtime.Frames > 20)
                .Then("a click on the board's button", () => Click(title, WindowCentreOf(Rt(), "ShowLeaderBoard")))
                .Then("the board asks for a name", () => Rt().Scene.Find("NameField") != null)
                .Then("Backspace over the name shown, then a name typed and Enter", () =>
                {
                    // Real key events to the focused window at a typist's pace, sent while the window runs on.
                    if (!Xdo(out _, "windowfocus", "--sync", WindowId(title))) return false;
                    // Started without waiting for it: the step runs on the window's loop, and the
                    // keys can only be taken once that loop goes on. A later step checks that the
                    // process has exited. The && chain stops at the first command that fails, so
                    // Return is not sent after a broken name.
                    typing = Process.Start(new ProcessStartInfo("sh")
                    {
                        ArgumentList =
                        {
                            "-c", "xdotool key --delay 40 " + string.Join(' ', Enumerable.Repeat("BackSpace", 11))
                                + " && xdotool type --delay 40 'Kim Wu' && xdotool key Return",
                        },
                        UseShellExecute = false,
                    });
                    return true;
                })
                .Then("the prompt closes over the board", () => typing is { HasExited: true }
                    && Rt().Scene.Find("NamePrompt") == null && Rt().Scene.Find("LeaderboardScreen") != null)
                .Then("the server has the name", () =>
                    (typed = NameOf(server, GameController.instance!.Runtime.Device.DataFolder)) == "Kim Wu")
                .Then("a click on CLOSE", () => Click(title, WindowCentreOf(Rt(), "CloseLeaderboard")))
                .Then("back on the menu", () => Rt().Scene.Find("LeaderboardScreen") == null);
            RunWindow(dir, title, play, rt => recording = SessionRecording.Start(rt),
                BuildSettings.Defaults with { LeaderboardServer = address });
            Assert.Equal("Kim Wu", typed);
            // Makes sure the typing has ended before the recording is read.
            typing?.WaitForExit();
            var replay = Replay.Read(recording.Snapshot().ToBytes());
            // The server goes down before the replay is verified, so the simulation cannot get its
            // answers from it and must do with what was recorded.
            server.Dispose();

            var check = ReplayVerifier.Verify(replay);

            Assert.True(check.Matches, $"diverged at {check.DivergedAt}, end matches: {check.EndMatches}");
        }
        finally
        {
            typing?.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Shorthands for the running window's controllers. They are only usable once the scene has
    /// made them; some tests declare local functions of the same name, which take precedence there.
    /// </summary>
    private static GameController Gc() => GameController.instance!;
    private static PlayerController Pc() => PlayerController.instance!;

    /// <summary>
    /// A usual first step. It accepts a missing controller as "not yet", and asks for more than 20
    /// frames as well as the end of the splash, so the menu has had some frames before input
    /// arrives.
    /// </summary>
    private static bool Splashed() =>
        GameController.instance is { } gc && gc.Input.SplashFinished && gc.Runtime.Frames > 20;

    /// <summary>Tab, one press a pass, until the focus is on an object whose name passes.</summary>
    private static Func<bool> TabTo(string title, Func<string, bool> wanted) => () =>
    {
        // The focus is looked at before a key is sent, so a wanted object that already has it is
        // not tabbed past. The name is null when nothing is focused, which counts as not found.
        if (Gc().Runtime.Ui.Focus.Focused?.Name is { } f && wanted(f)) return true;
        Xdo(out _, "key", "--window", WindowId(title), "Tab");
        // Even a successful press answers false, because its effect shows in a later pass. The
        // step's own time limit is what ends the search when no object passes.
        return false;
    };

    /// <summary>
    /// Buys a ball and quits by keyboard, then reads the save to see that the purchase outlived the
    /// session.
    /// </summary>
    [Fact]
    public void With_keys_alone_sent_by_xdotool_the_shop_opens_a_ball_is_bought_and_Escape_then_quits()
    {
        if (!Ready()) return;
        var dir = PreparedSave(gc => gc.coins = 500);
        var title = $"Plummet menu keys {Guid.NewGuid():N}";
        bool Key(string key) => Xdo(out _, "key", "--window", WindowId(title), key);
        // Kept from beforeStart, because the test asks about QuitAsked after RunWindow is over,
        // even when it ended in an exception.
        Runtime? runtime = null;
        try
        {
            var play = new Play();
            play.Then("the splash ends", Splashed)
                .Then("Tab reaches SHOP", TabTo(title, f => f == "Shop"))
                .Then("Enter opens it", () => Key("Return"))
                .Then("the shop shows", () => Gc().shopping)
                .Then("Tab reaches a ball for sale", TabTo(title, f => f.StartsWith("Buy", StringComparison.Ordinal)))
                .Then("Enter buys it", () => Key("Return"))
                .Then("the ball is bought", () => Gc().coins == 300)
                .Then("Escape closes the shop", () => Key("Escape"))
                .Then("the menu, the focus back on SHOP", () =>
                    !Gc().shopping && Gc().Runtime.Ui.Focus.Focused?.Name == "Shop")
                .Then("Escape on the menu asks to quit", () => Key("Escape"))
                .Then("the question shows", () => Gc().quitting)
                .Then("Tab reaches QUIT", TabTo(title, f => f == "QuitGame"))
                .Then("Enter quits", () => Key("Return"))
                .Then("the window closes", () => false, 5);
            try { RunWindow(dir, title, play, rt => runtime = rt); }
            catch (Xunit.Sdk.XunitException) when (runtime is { QuitAsked: true })
            {
                // The last step cannot pass: the game ended first, which is what it waited for.
            }
            Assert.True(runtime!.QuitAsked);
            var save = File.ReadAllBytes(SaveFile.PathIn(dir));
            // Decoded from the file on disk, not from the runtime, so it shows that the coins were
            // spent in the save too.
            Assert.Equal(300, SaveFileReader.Decode(save, save.Length)!.getCoins());
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Compares speeds before, during and after a held key, then checks that a hop from the
    /// keyboard leaves a mouse drag in progress alone.
    /// </summary>
    [Fact]
    public void A_steering_key_sent_by_xdotool_nudges_and_its_release_stops_and_Space_hops_without_cutting_a_drag()
    {
        if (!Ready()) return;
        var dir = PreparedSave(gc => gc.pc!.sensitivity = 40f);
        var title = $"Plummet stop {Guid.NewGuid():N}";
        // Puts --window and the id right after the command's name, where xdotool expects its
        // options. Xd("key", "space") runs as key --window, the id, then space.
        bool Xd(params string[] a) => Xdo(out _, [.. a.Take(1), "--window", WindowId(title), .. a.Skip(1)]);
        float atPress = 0f, x0 = 0f;
        long frame = 0;
        var centre = new Vector2(Width / 2f, Height * 0.6f);
        try
        {
            var play = new Play();
            play.Then("the splash ends", Splashed)
                .Then("Space starts the run", () => Xd("key", "space"))
                .Then("the run is under way", () => PlayerController.instance is { startFirst: false, dead: false })
                .Then("the platforms let the ball through", () => Pc().Collider!.isTrigger = true)
                .Then("Right goes down", () =>
                {
                    x0 = Pc().Transform.Position.X;
                    return Xd("keydown", "Right");
                })
                .Then("the ball steers right", () =>
                {
                    // Both values are taken again in every pass, so they end up belonging to the
                    // pass in which the steering had taken hold; the release is timed from that
                    // frame.
                    atPress = Pc().initialVelocity;
                    frame = Pc().Runtime.Frames;
                    return Pc().MoveVelocity > 30f;
                })
                .Then("Right comes up a moment later", () => Pc().Runtime.Frames >= frame + 10 && Xd("keyup", "Right"))
                .Then("the finger is back where it went down, then lifts", () => Pc().Input.TouchCount == 0)
                .Then("the ball is back at its speed from the press", () =>
                    MathF.Abs(Pc().mybody!.velocity.X - atPress) < 1f && Pc().Transform.Position.X > x0 + 1f)
                .Then("the left button goes down and drags", () =>
                    Xd("mousemove", ((int)centre.X).ToString(), ((int)centre.Y).ToString(), "mousedown", "1"))
                .Then("the drag moves", () =>
                {
                    frame = Pc().Runtime.Frames;
                    // Exactly one touch means that the button's press has arrived and that no
                    // finger of the steering key is left. Only then does the pointer move 100
                    // pixels to the right.
                    return Pc().Input.TouchCount == 1
                        && Xd("mousemove", ((int)centre.X + 100).ToString(), ((int)centre.Y).ToString());
                })
                .Then("the drag steers", () => Pc().MoveVelocity > 10f && Pc().Runtime.Frames > frame + 25)
                .Then("Space hops", () => Xd("key", "space"))
                .Then("the ball hopped", () => Pc().jumpsInOneGame == 1)
                .Then("the drag still steers, on the mouse's finger", () =>
                    Pc().touch.fingerId == 0 && Pc().MoveVelocity > 10f && Pc().Input.TouchCount >= 1)
                // Pressed and released on the X server itself, as a real button is (with --window, xdotool would
                // send a synthetic release the server's own button state never sees).
                .Then("the button comes up", () => Xdo(out _, "mouseup", "1"))
                // Heard before the window closes: a release the window never heard would hold the button down for
                // the next window of the test run.
                .Then("the drag ends", () => !Pc().Input.AnyPointerDown);
            RunWindow(dir, title, play);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Keeps the view it opens, so the test can watch it from outside the window's loop.</summary>
    private sealed class KeptViewer : IReplayViewer
    {
        /// <summary>
        /// Written on the window's loop and read from the task that sends the keys; volatile makes
        /// the new reference visible to that other thread.
        /// </summary>
        public volatile BestRunView? View;
        public IPlaybackView Open(Replay replay) => View = new BestRunView(replay, fromBestRun: true, sound: false);
    }

    /// <summary>
    /// Shows that the viewer answers keys promptly even for a long recording. The window's loop
    /// runs the viewer while it is open and asks no steps then, so a task beside it sends the keys,
    /// measures the answers and reports its failures through the awaited task.
    /// </summary>
    [Fact]
    public async Task Watching_the_best_run_of_a_long_session_pauses_at_Space_and_leaves_at_Escape_at_once()
    {
        if (!Ready()) return;
        var dir = PreparedSave();
        // Twenty minutes of autopilot play, kept as the best run.
        Replay longRun;
        using (var s = new ReplayTests.Session(5))
        {
            var pilot = new Autopilot(s.Host.Runtime);
            // 120,000 frames for twenty minutes makes 100 frames a second. The autopilot acts
            // before each frame, so its input is part of the frame that follows.
            for (var i = 0; i < 120_000; i++)
            {
                pilot.BeforeFrame();
                s.Host.Step();
            }
            longRun = s.Close();
        }
        var best = new ReplayStore(dir).BestPath;
        Directory.CreateDirectory(Path.GetDirectoryName(best)!);
        // Written where the store looks for the best run, before the window opens, so the board
        // has something to offer.
        longRun.Write(best);
        var title = $"Plummet watch {Guid.NewGuid():N}";
        var viewer = new KeptViewer();
        var keys = Task.CompletedTask;
        var log = new List<string>();
        Runtime Rt() => Gc().Runtime;
        try
        {
            var play = new Play();
            play.Then("the splash ends", Splashed)
                .Then("a click on the board's button", () => Click(title, WindowCentreOf(Rt(), "ShowLeaderBoard")))
                .Then("the board shows", () => Rt().Scene.Find("WatchBestRun") != null)
                .Then("a click on WATCH BEST RUN", () =>
                {
                    // Fetched here on the window's loop and handed over, so the task need not look
                    // up the current game itself.
                    var game = Rt();
                    // The window's loop is the viewer's from here on: the keys are sent from beside it.
                    keys = Task.Run(() => Watch(title, viewer, game, log));
                    return Click(title, WindowCentreOf(Rt(), "WatchBestRun"));
                })
                .Then("back from the viewer", () => keys.IsCompleted && !Rt().InBackground, 360);
            RunWindow(dir, title, play, rt => rt.Services.Set<IReplayViewer>(viewer));
        }
        finally { Directory.Delete(dir, true); }
        // The play has passed by now, so the task is finished and no longer adds to the list. The
        // timings are printed before the await, which may throw.
        foreach (var line in log) output.WriteLine(line);
        await keys;
    }

    /// <summary>Beside the window's loop: waits for the viewer to be ready, pauses it with Space, and leaves
    /// with Escape, timing each answer.</summary>
    private static void Watch(string title, KeptViewer viewer, Runtime game, List<string> log)
    {
        var clock = Stopwatch.StartNew();
        // Looks every 5 milliseconds until the condition holds or the time is over. The condition
        // is asked at least once and before the time is checked, so one that already holds
        // succeeds at once.
        bool Until(Func<bool> what, double seconds)
        {
            var end = clock.Elapsed.TotalSeconds + seconds;
            while (!what())
            {
                if (clock.Elapsed.TotalSeconds > end) return false;
                Thread.Sleep(5);
            }
            return true;
        }
        try { WatchAndLeave(title, viewer, game, log, clock, Until); }
        finally
        {
            // Whatever went wrong, the viewer is left, so the window's loop comes back and the test ends.
            for (var i = 0; i < 20 && game.InBackground; i++)
            {
                Xdo(out _, "key", "--window", WindowId(title), "Escape");
                // Gives each Escape up to a second to take effect before another is sent. The
                // result is not needed, because the loop's own condition looks at the same state.
                Until(() => !game.InBackground, 1);
            }
        }
    }

    private static void WatchAndLeave(string title, KeptViewer viewer, Runtime game, List<string> log,
        Stopwatch clock, Func<Func<bool>, double, bool> Until)
    {
        // The view alone is not enough: the game must also be in the background, because its
        // coming back to the front is how the Escape at the end is recognised.
        Assert.True(Until(() => viewer.View != null && game.InBackground, 30), "the viewer did not open");
        var view = viewer.View!;
        var opened = clock.Elapsed;
        // Getting ready means simulating the session up to the best run, which takes real time for
        // a long recording, hence the wide limit.
        Assert.True(Until(() => view.IsReady, 300), "the viewer never got to the best run");
        log.Add($"fast-forward to frame {view.StartFrame}: {(clock.Elapsed - opened).TotalSeconds:0.0} s");
        // A start at frame 0 would need no fast-forward, and the test would not have tried what it
        // is about.
        Assert.True(view.StartFrame > 0);
        Thread.Sleep(300); // it plays
        var sent = clock.Elapsed;
        Assert.True(Xdo(out _, "key", "--window", WindowId(title), "space"));
        // Paused: the frames stand still (two looks 200 ms apart agree).
        Assert.True(Until(() =>
        {
            var f = view.Runtime.Frames;
            Thread.Sleep(200);
            return view.Runtime.Frames == f;
        }, 10), "Space did not pause the viewer");
        // The 200 taken off is the pause between the two looks. If the first pair agrees 230 ms
        // after the key was sent, 30 ms are reported.
        log.Add($"Space answered within {(clock.Elapsed - sent).TotalMilliseconds - 200:0} ms (xdotool included)");
        sent = clock.Elapsed;
        Assert.True(Xdo(out _, "key", "--window", WindowId(title), "Escape"));
        Assert.True(Until(() => !game.InBackground, 10), "Escape did not leave the viewer");
        log.Add($"Escape answered in {(clock.Elapsed - sent).TotalMilliseconds:0} ms (xdotool included)");
    }

    /// <summary>The name the server keeps for the player whose credential is in the data folder.</summary>
    private static string? NameOf(Server.BoardServer server, string dataFolder)
    {
        // The credential file appears once the game has one. Until then the answer is null, as it
        // is for an id the store does not know, so the calling step can simply ask again.
        var file = Path.Combine(dataFolder, Services.ServerGameServices.CredentialFile);
        if (!File.Exists(file)) return null;
        var id = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("id").GetString()!;
        // Waits for the store on the calling thread, because a step has to give its answer at once
        // and cannot be asynchronous.
        return server.Store.FindPlayerAsync(id, default).GetAwaiter().GetResult()?.Name;
    }
    /// <summary>Counts the runs it shows, and shows them as the game's window does.</summary>
    private sealed class CountingViewer : IReplayViewer
    {
        public int Opened;
        public IPlaybackView Open(Replay replay)
        {
            // Counted before the run is opened, so an attempt that fails to open would be counted
            // as well.
            Opened++;
            return ReplayWindow.Open(replay);
        }
    }

    /// <summary>
    /// Drops two files on the window, the refused one first, which also shows that the refusal
    /// leaves the game ready to take the next drop.
    /// </summary>
    [Fact]
    public void A_replay_dropped_on_the_window_plays_in_the_games_place_and_one_of_another_build_is_refused()
    {
        if (!Ready()) return;
        var dir = PreparedSave();
        var files = Directory.CreateTempSubdirectory("plummet-drop-").FullName;
        var good = Path.Combine(files, "run" + Replay.Extension);
        var foreign = Path.Combine(files, "other" + Replay.Extension);
        using (var s = new ReplayTests.Session(3))
        {
            s.Host.Step(200);
            var r = s.Close();
            r.Write(good);
            // Copies the good replay part by part and changes only the build's name, so the name
            // is the one thing that can lead to a different outcome.
            new Replay("Plummet sim 1 0123456789abcdef0123456789abcdef", r.RecordedAtUnixMs, r.Seed, r.Width, r.Height,
                r.Headless, r.Services, r.StartFiles, r.Tape, r.End, r.Install).Write(foreign);
        }
        const string title = "Plummet drop test";
        var viewer = new CountingViewer();
        var said = new StringWriter();
        Runtime? rt = null;
        // The drop under way, shared by both drop steps; null means none has been started.
        Task<bool>? dropping = null;
        var heard = new List<string>();
        Func<bool> Drop(string file) => () =>
        {
            if (dropping == null)
            {
                var id = ulong.Parse(WindowId(title), System.Globalization.CultureInfo.InvariantCulture);
                // The drop runs beside the loop because the window has to answer it, which it can
                // do only while its loop turns. The first pass starts the task and later passes
                // just look whether it has finished.
                dropping = Task.Run(() => XdndDrop.Drop(id, file, 200, 300));
            }
            if (!dropping.IsCompleted) return false;
            Assert.True(dropping.Result, "the window did not take the drop");
            // Cleared so that the next drop step starts a task of its own instead of taking this
            // one's result.
            dropping = null;
            return true;
        };
        var play = new Play()
            .Then("the menu shows", () => rt!.Frames > 30)
            .Then("a replay of another build is dropped", Drop(foreign))
            .Then("it is refused", () => heard.Count == 1)
            .Then("a replay of this build is dropped", Drop(good))
            .Then("it plays in the game's place and the game comes back", () => viewer.Opened == 1, 20);
        RunWindow(dir, title, play, beforeStart: r =>
        {
            rt = r;
            r.Services.Set<IReplayViewer>(viewer);
        }, dropped: (r, paths) =>
        {
            // The paths are noted before the window's usual handling, so a file is counted as
            // heard whether it is then played or refused.
            heard.AddRange(paths);
            ReplayWindow.Dropped(r, paths, said);
        });
        Assert.Equal([foreign, good], heard);
        // Two files were heard and one was opened, so the foreign one never reached the viewer.
        Assert.Equal(1, viewer.Opened);
        // A single line means that the good replay produced no message and the refusal was said
        // once.
        var refusal = Assert.Single(said.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"{foreign}: cannot play this replay: ", refusal);
        Assert.Contains("(Plummet sim 1 0123456789abcdef0123456789abcdef; this is " + Replay.CurrentBuild + ")",
            refusal);
    }

    /// <summary>
    /// Plays a run to its end, presses the card's button and examines the file that results. Input
    /// goes straight into the runtime, so only a display is asked for and not xdotool.
    /// </summary>
    [Fact]
    public void SAVE_AS_ANIMATION_writes_the_runs_last_ten_seconds_as_a_GIF_of_the_windows_size_drawn_off_screen()
    {
        if (!DisplayCheck.Available())
        {
            output.WriteLine("no display: nothing to test here");
            return;
        }
        var dir = PreparedSave(gc => gc.level = 3);
        var share = Directory.CreateTempSubdirectory("plummet-shared-").FullName;
        SessionRecording recording = null!;
        Replay? run = null; // the run the card was shown for, as the window takes it
        GameController Gc() => GameController.instance!;
        string? Said() => Gc().Runtime.Scene.Find("savedRunText")?.GetComponent<Text>()?.text;
        // The different lines the card showed, in order. They are collected while the window runs,
        // because a progress line is overwritten by the next one.
        var said = new List<string>();
        try
        {
            var play = new Play()
                .Then("the splash ends", () =>
                    GameController.instance is { } gc && gc.Input.SplashFinished && gc.Runtime.Frames > 20)
                .Then("space goes down", () =>
                {
                    // Down and up are separate steps and so fall in separate passes, which gives
                    // the game a chance to see the key held.
                    Gc().Runtime.Input.KeyDown(Key.Space);
                    return true;
                })
                .Then("space goes up", () =>
                {
                    Gc().Runtime.Input.KeyUp(Key.Space);
                    return true;
                })
                // Nobody steers: the ball meets a platform, the revive offer runs out and the game is over.
                .Then("the game is over", () => Gc().gameover && Gc().Runtime.Scene.Find("SaveAnimation") != null, 60)
                .Then("SAVE AS ANIMATION is pressed", () =>
                {
                    // Taken just before the press, so the expected length is worked out from the
                    // same stretch of play that the button saves.
                    run = recording.UpToLastSave();
                    return Gc().Runtime.Ui.Press("SaveAnimation");
                })
                .Then("the card says where the animation went", () =>
                {
                    // Adds a line only when it differs from the last one, or the list would grow
                    // by one entry per pass.
                    if (Said() is { } line && (said.Count == 0 || said[^1] != line)) said.Add(line);
                    return Said()?.StartsWith(SharedRun.Saved, StringComparison.Ordinal) == true;
                }, 60);
            RunWindow(dir, $"Plummet animation {Guid.NewGuid():N}", play, rt =>
            {
                recording = SessionRecording.Start(rt);
                ((RunSaver)rt.Services.Get<IRunSaver>()).Folder = share;
            });

            // While it was made the card said how far it was, then where it went.
            Assert.Contains(said, l => l.StartsWith(AnimationProgress.Making, StringComparison.Ordinal));
            var file = Assert.Single(Directory.GetFiles(share));
            Assert.Equal(SharedRun.Saved + file, said[^1]);
            Assert.EndsWith(".gif", file);

            // Ten seconds of the run up to its end at 25 pictures a second, or all of a shorter session.
            var seconds = Math.Min(10.0, SessionTape.Durations(run!.Tape, cut: true).Sum(static d => (double)d));
            using var gif = SixLabors.ImageSharp.Image.Load<SixLabors.ImageSharp.PixelFormats.Rgba32>(file);
            Assert.Equal((Width, Height), (gif.Width, gif.Height));
            // One picture either way is allowed for rounding. Ten seconds give 249 to 251
            // pictures; a session of 3.5 seconds gives 87 after cutting the fraction, so 86 to 88.
            Assert.InRange(gif.Frames.Count, (int)(seconds * 25) - 1, (int)(seconds * 25) + 1);
            // The pictures move: the ball falls, the offer's ring empties.
            var distinct = new HashSet<string>();
            foreach (SixLabors.ImageSharp.ImageFrame<SixLabors.ImageSharp.PixelFormats.Rgba32> f in gif.Frames)
            {
                // GIF delays count hundredths of a second, so 4 is 40 ms, which is 25 pictures a
                // second.
                Assert.Equal(4, SixLabors.ImageSharp.MetadataExtensions.GetGifMetadata(f.Metadata).FrameDelay);
                var px = new SixLabors.ImageSharp.PixelFormats.Rgba32[Width * Height];
                f.CopyPixelDataTo(px);
                // Keeps a hash instead of the pixels: one picture is 540 x 960 x 4 bytes, about 2
                // MB, and equal pictures still give equal hashes.
                distinct.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(
                    System.Runtime.InteropServices.MemoryMarshal.AsBytes(px.AsSpan()))));
            }
            // Some pictures may repeat where little moves, but more than half must differ: at
            // least 126 of 250.
            Assert.True(distinct.Count > gif.Frames.Count / 2, $"{distinct.Count} distinct of {gif.Frames.Count}");

            // Making it is no part of the session: it re-plays exactly.
            var check = ReplayVerifier.Verify(recording.Snapshot());
            Assert.True(check.Matches, $"diverged at {check.DivergedAt}, end matches: {check.EndMatches}");
        }
        finally
        {
            Directory.Delete(dir, true);
            Directory.Delete(share, true);
        }
    }
}
