/*
 * Checks the headless host, which runs a game without a window and feeds it scripted or hand-made
 * input. Each test gives the host a TempDir for its data and either a tiny scene built on the spot
 * or the shared SmokeScene, then plays a script or steps frames and reads the outcome. InputLog
 * and Outputs are behaviours placed in the scene to observe input and to produce device calls,
 * while FakeUi stands in for the user interface to show which names are passed on. Script problems
 * do not stop a run; they are written to the error writer handed to Play.
 */
using Plummet.Engine;
using Plummet.Tools;

namespace Plummet.Tests;

/// <summary>A throwaway data folder.</summary>
internal sealed class TempDir : IDisposable
{
    public readonly string Path = Directory.CreateTempSubdirectory("plummet-host-").FullName;
    /// <summary>
    /// The full System.IO.Path name is needed because the field called Path hides the class inside
    /// this type.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        // A folder that cannot be deleted, for instance because a file is still open, must not
        // turn a passing test into a failure; other kinds of exception still get through.
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

public class HeadlessHostTests
{
    /// <summary>Logs what the game sees each frame: touches and keys.</summary>
    private sealed class InputLog : Behaviour
    {
        /// <summary>
        /// Entries within one frame keep the order of the checks below: touches by index, then
        /// space down, space up and back. The expected lists depend on that order.
        /// </summary>
        public readonly List<string> Seen = new();

        public override void FrameStep()
        {
            for (var i = 0; i < Input.TouchCount; i++)
            {
                var t = Input.GetTouch(i);
                Seen.Add($"{Time.FrameCount}:{t.fingerId}:{t.phase}:{t.position.X},{t.position.Y}");
            }
            if (Input.GetKeyDown(Key.Space)) Seen.Add($"{Time.FrameCount}:space-down");
            if (Input.GetKeyUp(Key.Space)) Seen.Add($"{Time.FrameCount}:space-up");
            if (Input.GetKeyDown(Key.Back)) Seen.Add($"{Time.FrameCount}:back-down");
        }
    }

    private sealed class Outputs : Behaviour
    {
        public override void Begin()
        {
            Device.Vibrate(40);
            // Without a length the call is expected to be recorded as Device.DefaultVibration.
            Device.Vibrate();
            Device.OpenUrl("https://example.org/plummet");
            // Only the web address above may show up in the record and the echo; this one must
            // leave no trace in either.
            Device.OpenUrl("file:///etc/passwd");
        }
    }

    private sealed class FakeUi : IUiDriver
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// The return value tells the host whether the name was found. Only Shop is accepted here,
        /// and only pauseSens for slides, so other names lead to an error line.
        /// </summary>
        public bool Press(string name) { Calls.Add("press " + name); return name == "Shop"; }
        public bool Slide(string name, float value) { Calls.Add($"slide {name} {value}"); return name == "pauseSens"; }
    }

    /// <summary>
    /// The recording backend replaces the device, so vibrations and opened addresses end up in
    /// lists the tests can read. The optional echo writer also receives the addresses as text.
    /// </summary>
    private static HeadlessHost Host(TempDir dir, Action<Scene> build, TextWriter? echo = null) =>
        new(build, new HeadlessOptions
        {
            Seed = 3,
            DataFolder = dir.Path,
            Services = new ServiceRegistry().Set<IDeviceBackend>(new RecordingDeviceBackend(echo)),
        });

    [Fact]
    public void A_script_reaches_the_game_frame_by_frame_in_screen_pixels_from_the_bottom_left()
    {
        using var dir = new TempDir();
        InputLog log = null!;
        var host = Host(dir, s => log = s.Create("log").AddComponent<InputLog>());
        var script = InputScript.Parse("""
            0 down 100 200
            2 move 150 250
            3 key space
            4 up 150 250
            4 down 10 20 1
            6 up 10 20 1
            """);
        var errors = new StringWriter();

        host.Play(script, 8, errors);

        Assert.Equal(8, host.Frame);
        Assert.Equal("", errors.ToString());
        // Script frames count from 0 and Time.FrameCount from 1 in the game's eyes, so an event of
        // script frame 0 is seen in frame 1. A finger without an event in a frame is reported as
        // Stationary at its last place, and a key lasts one frame: space at script frame 3 goes
        // down in frame 4 and up in frame 5.
        Assert.Equal(
            [
                "1:0:Began:100,200",
                "2:0:Stationary:100,200",
                "3:0:Moved:150,250",
                "4:0:Stationary:150,250",
                "4:space-down",
                "5:0:Ended:150,250",
                "5:1:Began:10,20",
                "5:space-up",
                "6:1:Stationary:10,20",
                "7:1:Ended:10,20",
            ],
            log.Seen);
    }

    [Fact]
    public void Presses_and_slides_go_to_the_ui_and_unknown_names_are_reported_with_their_line_while_the_run_goes_on()
    {
        using var dir = new TempDir();
        var host = Host(dir, _ => { });
        var ui = new FakeUi();
        host.Ui = ui;
        var script =
            InputScript.Parse("1 press Shop\n2 press Nothing\n# gap\n4 slide pauseSens 0.5\n5 slide Missing 1\n");
        var errors = new StringWriter();

        host.Play(script, 10, errors);

        Assert.Equal(10, host.Frame);
        // All four calls arrive in script order, including the one after the refused press, which
        // shows that a failure does not end the script.
        Assert.Equal(["press Shop", "press Nothing", "slide pauseSens 0.5", "slide Missing 1"], ui.Calls);
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("input line 2: press Nothing", lines[0]);
        Assert.StartsWith("input line 5: slide Missing", lines[1]);
    }

    [Fact]
    public void Events_past_the_last_frame_are_reported_as_not_played()
    {
        using var dir = new TempDir();
        var host = Host(dir, _ => { });
        var errors = new StringWriter();

        host.Play(InputScript.Parse("1 key space\n50 key back\n60 key back\n"), 20, errors);

        // With 20 frames played, the events for frames 50 and 60 are both left over. The message
        // names the first of them, by line and frame, and gives the number remaining.
        Assert.Contains("input line 2: the run ended before frame 50; 2 event(s) not played", errors.ToString());
    }

    [Fact]
    public void Frames_are_exactly_a_hundredth_of_a_second_of_game_and_real_time()
    {
        using var dir = new TempDir();
        var host = Host(dir, _ => { });
        host.Step(250);
        // 250 frames of 0.01 s make 2.5 s, compared to four decimals because the sum may carry
        // rounding.
        Assert.Equal(2.5, host.Runtime.Time.Elapsed, 4);
        Assert.Equal(2.5, host.Runtime.Time.RealTimeSinceStartup, 4);
        Assert.Equal(250, host.Runtime.Time.FrameCount);
    }

    [Fact]
    public void The_same_seed_and_script_give_the_same_run()
    {
        string Run()
        {
            // Each run gets its own empty folder, so nothing saved by the first can influence the
            // second.
            using var dir = new TempDir();
            var host = new HeadlessHost(SmokeScene.Build, new HeadlessOptions { Seed = 7, DataFolder = dir.Path });
            host.Play(InputScript.Parse("30 down 270 480\n31 up 270 480\n90 key space\n"), 300, TextWriter.Null);
            return host.DumpState(SmokeScene.ReportedBehaviours);
        }

        var a = Run();
        Assert.Equal(a, Run());
        // One hop comes from the touch and one from the space key, which proves that the input
        // reached the game; two runs that ignored it would also be equal.
        Assert.Contains("\"hops\": 2", a);
    }

    [Fact]
    public void What_the_game_puts_out_is_recorded_and_addresses_are_printed_instead_of_opened()
    {
        using var dir = new TempDir();
        var echo = new StringWriter();
        var host = Host(dir, s => s.Create("out").AddComponent<Outputs>(), echo);

        host.Step();

        Assert.Equal([40, Device.DefaultVibration], host.Recorded.VibrationLengths);
        Assert.Equal(["https://example.org/plummet"], host.Recorded.UrlsOpened);
        // An exact comparison, so a second printed address would fail it.
        Assert.Equal("open https://example.org/plummet" + Environment.NewLine, echo.ToString());
    }

    [Fact]
    public void Scripted_presses_reach_the_scene_buttons_and_a_tap_on_a_button_is_not_a_game_touch()
    {
        using var dir = new TempDir();
        var host = new HeadlessHost(SmokeScene.Build, new HeadlessOptions { DataFolder = dir.Path });
        var errors = new StringWriter();

        // DepthText exists in the scene as a label, yet pressing it is reported like an unknown
        // name because it is no button.
        host.Play(InputScript.Parse("5 press Hop\n6 press DepthText\n"), 10, errors);
        var ball = host.Get<SmokeBall>()!;
        Assert.Equal(1, ball.hops);
        Assert.StartsWith("input line 2: press DepthText", errors.ToString());

        host.Tap(440, 90); // on the button, in screen pixels from the bottom left
        Assert.Equal(2, ball.hops);
        // The tap raised the hop count through the button only. Had it also reached the game as a
        // touch, taps would be 1, as it is after the tap on open space in the next test.
        Assert.Equal(0, ball.taps);
        Assert.Equal("Hop", host.Runtime.Ui.SelectedObject?.Name);

        Assert.Equal("Depth 0", host.TextOf("DepthText"));
        // Three seconds of game time let the ball fall far enough for the depth to reach at least
        // 1.
        host.Step(300);
        Assert.Matches(@"^Depth [1-9]\d*$", host.TextOf("DepthText"));
    }

    [Fact]
    public void Tests_read_objects_flags_and_behaviours_and_drive_taps_and_keys_by_hand()
    {
        using var dir = new TempDir();
        var host = new HeadlessHost(SmokeScene.Build, new HeadlessOptions { DataFolder = dir.Path });
        host.Step(5);
        var ball = host.Get<SmokeBall>()!;
        var y0 = host.Find("Ball")!.Transform.Position.Y;

        host.Tap(270, 480);
        host.Key(Key.Space);
        host.Step();
        host.AppPause(true);

        Assert.True(host.IsShown("Ball"));
        // A name that is not in the scene counts as not shown instead of causing an exception.
        Assert.False(host.IsShown("Nothing"));
        Assert.Equal(1, ball.taps);
        // The tap and the key each add a hop, while only the tap adds to taps.
        Assert.Equal(2, ball.hops);
        Assert.True(ball.paused);
        Assert.True(host.Find("Ball")!.Transform.Position.Y > y0, "two hops lift the ball above where it was");
        // The camera is expected at exactly the ball's height at the end of the frame, with no
        // lag.
        Assert.Equal(host.Find("Ball")!.Transform.Position.Y, host.Find("Main Camera")!.Transform.Position.Y);
    }
}
