using System.Globalization;
using System.Numerics;
using Plummet.Engine;

namespace Plummet.Tests.Game;

/// <summary>Keyboard and stick play is touches: a scripted session with keys or a stick and one with the drag and
/// tap they stand for give the game the same touches frame by frame, and so the same run.</summary>
public class PlayControlsTests
{
    // The run is started the same way in both, by a tap of the space key (which is also the first touch of the
    // scene, whose release never hops); the cases begin at frame 20. The virtual finger goes down at the middle of
    // the 540×960 screen (270, 480) and a full deflection is half the width away.
    private const string Start = "0 keydown space\n1 keyup space\n";

    public static TheoryData<string, string, string> Cases => new()
    {
        {
            "a held key steers as a drag of half the width, and lets go where it went down",
            "20 keydown right\n70 keyup right",
            "20 down 270 480\n21 move 540 480\n70 up 270 480"
        },
        {
            "A and D are Left and Right",
            "20 keydown a\n60 keyup a",
            "20 down 270 480\n21 move 0 480\n60 up 270 480"
        },
        {
            "a short press goes back at once and is held there long enough not to hop",
            "20 keydown left\n24 keyup left",
            "20 down 270 480\n21 move 0 480\n24 move 270 480\n46 up 270 480"
        },
        {
            "the other key turns the same finger round, both together hold it at the start",
            "20 keydown right\n40 keydown left\n50 keyup right\n60 keyup left",
            "20 down 270 480\n21 move 540 480\n40 move 270 480\n50 move 0 480\n60 up 270 480"
        },
        {
            "Up, W and Enter hop with a quick tap",
            "20 keydown up\n21 keyup up\n40 keydown w\n41 keyup w\n60 keydown enter\n61 keyup enter",
            "20 down 270 480\n21 up 270 480\n40 down 270 480\n41 up 270 480\n60 down 270 480\n61 up 270 480"
        },
        {
            "a hop while steering is a second finger's tap",
            "20 keydown right\n40 keydown up\n41 keyup up\n70 keyup right",
            "20 down 270 480\n21 move 540 480\n40 down 270 440 1\n41 up 270 440 1\n70 up 270 480"
        },
        {
            "the stick steers in proportion to its deflection and lets go at rest where it went down",
            "20 stick 0.5\n40 stick -0.25\n60 stick 0",
            "20 down 270 480\n21 move 405 480\n40 move 202.5 480\n60 up 270 480"
        },
    };

    /// <summary>Every touch the game read, frame by frame, and where the run stands at the end.</summary>
    private static (List<string> touches, int jumps, float vx) Play(string script)
    {
        using var p = new PreparedGame(gc => gc.pc!.sensitivity = 22f);
        var host = p.G.Host;
        var touches = new List<string>();
        var player = new ScriptPlayer(InputScript.Parse(Start + script), TextWriter.Null);
        for (var i = 0; i < 100; i++)
        {
            player.FeedDue(host.Frame, host.Runtime, host.Ui);
            host.Step();
            touches.Add(string.Join(
                " ", host.Runtime.Input.Touches.Select(t => $"{t.fingerId}:{t.phase}@{t.position.X},{t.position.Y}")));
        }
        return (touches, p.Pc.jumpsInOneGame, p.Pc.mybody!.velocity.X);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Keys_and_stick_give_the_same_touches_as_the_drag_and_tap_they_stand_for(
        string what, string controls, string touches)
    {
        var byControls = Play(controls);
        var byFingers = Play(touches);
        Assert.True(byFingers.touches.Any(t => t.Length > 0), what);
        Assert.Equal(byFingers.touches, byControls.touches);
        Assert.Equal(byFingers.jumps, byControls.jumps);
        Assert.Equal(byFingers.vx, byControls.vx);
    }

    [Fact]
    public void A_held_key_steers_at_the_sensitivity_s_speed_and_Up_hops()
    {
        var (_, jumps, _) = Play("20 keydown up\n21 keyup up");
        Assert.Equal(1, jumps);

        using var p = new PreparedGame(gc => gc.pc!.sensitivity = 22f);
        var host = p.G.Host;
        host.Runtime.Controls.Tap(ControlKey.Enter);
        p.Frames(10);
        Assert.False(p.Pc.startFirst);
        var before = p.Pc.mybody!.velocity.X;
        host.Runtime.Controls.Hold(ControlKey.Right, true);
        p.Frames(3);
        Assert.Equal(22f, p.Pc.MoveVelocity, 3);
        Assert.Equal(before + 22f, p.Pc.mybody.velocity.X, 1);
    }

    [Fact]
    public void With_the_keyboard_alone_a_run_starts_steers_hops_pauses_resumes_and_continues_after_a_game_over()
    {
        using var p = new PreparedGame();
        var host = p.G.Host;
        var c = host.Runtime.Controls;
        c.Tap(ControlKey.Enter);
        p.Frames(5);
        Assert.False(p.Pc.startFirst);
        p.Ghost();
        c.Hold(ControlKey.Right, true);
        p.Frames(30);
        Assert.True(p.Pc.mybody!.velocity.X > 15f);
        c.Tap(ControlKey.W);
        p.Frames(2);
        Assert.Equal(1, p.Pc.jumpsInOneGame);
        c.Hold(ControlKey.Right, false);
        p.Frames(2);
        // Steering adds to the speed at the key's press, so the other key brings the ball to a stop.
        c.Hold(ControlKey.Left, true);
        p.Frames(30);
        c.Hold(ControlKey.Left, false);
        p.Frames(30);
        Assert.InRange(p.Pc.mybody.velocity.X, -3f, 3f);
        p.Frames(240); // past the two seconds in which pausing is refused

        c.Tap(ControlKey.Back);
        p.Frames(2);
        Assert.True(p.Gc.paused);
        c.Tap(ControlKey.Back);
        p.Frames(2);
        Assert.False(p.Gc.paused);

        p.Pc.Collider!.isTrigger = false;
        p.PlatformUnderBall();
        p.FramesUntil(() => p.Gc.gameover, 100);
        var loads = host.Recorded.SceneLoads.Count;
        c.Tap(ControlKey.Space);
        p.Frames(3);
        Assert.Equal(loads + 1, host.Recorded.SceneLoads.Count);
    }

    [Fact]
    public void A_tap_of_a_steering_key_nudges_the_ball_and_its_release_gives_back_the_speed_it_had_at_the_press()
    {
        using var p = new PreparedGame(gc => gc.pc!.sensitivity = 40f);
        var c = p.G.Rt.Controls;
        c.Tap(ControlKey.Enter);
        p.Frames(10);
        p.Ghost();
        var before = p.Pc.mybody!.velocity.X;
        var x0 = p.Ball.X;
        c.Hold(ControlKey.Right, true);
        p.Frames(1);
        var atPress = p.Pc.initialVelocity;
        p.Frames(15);
        Assert.Equal(atPress + 40f, p.Pc.mybody.velocity.X, 2);
        c.Hold(ControlKey.Right, false);
        p.Frames(1);
        Assert.Equal(atPress, p.Pc.mybody.velocity.X);
        p.Frames(40); // past the lift
        Assert.Equal(0, p.G.Rt.Input.TouchCount);
        Assert.InRange(p.Pc.mybody.velocity.X, before - 0.5f, before + 0.5f);
        // A nudge of about 0.15 s at 40 units a second, not a drift across the shaft.
        Assert.InRange(p.Ball.X - x0, 3f, 9f);
    }

    // Steps of the mouse-and-keys cases, one per space-separated word: mouse X (the left button goes down at screen
    // x X), drag X, release; hold K, lift K, tap K (a key of the keyboard controls); N (frames run, the desktop
    // polled before each); and what must hold then: steer V (the game's steering offset), jumps N, touches N.
    public static TheoryData<string, string> FingerCases => new()
    {
        {
            "mouse, then a key that lifts first: the key neither steers nor cuts the drag, and a hop key hops",
            "mouse 270 30 drag 405 2 steer 11 hold right 5 steer 11 tap up 3 jumps 1 steer 11 lift right 30 "
            + "steer 11 release 2 touches 0 5 touches 0"
        },
        {
            "mouse, then a key, the mouse lifts first: the held key takes finger 0 afresh and steers",
            "mouse 270 30 drag 405 2 hold right 5 steer 11 release 4 steer 22 jumps 0 lift right 30 touches 0 jumps 0"
        },
        {
            "a key, then the mouse, which lifts first: the steer starts at the click, not jumps to it",
            "hold right 5 steer 22 mouse 100 4 steer 0 drag 235 30 steer 11 jumps 0 release 4 steer 22 lift right 30 "
            + "touches 0 jumps 0"
        },
        {
            "a key, then the mouse, the key lifts first: the mouse keeps its drag, and a hop key still hops",
            "hold right 5 mouse 100 4 drag 235 2 steer 11 lift right 5 steer 11 tap w 3 jumps 1 steer 11 release 2 "
            + "touches 0"
        },
    };

    [Theory]
    [MemberData(nameof(FingerCases))]
    public void The_mouse_and_the_keys_each_have_a_finger_of_their_own(string what, string steps)
    {
        using var p = new PreparedGame(gc => gc.pc!.sensitivity = 22f);
        var rt = p.G.Rt;
        var pointer = new DesktopPointer { Controls = rt.Controls };
        var mouse = new Vector2(270f, rt.Screen.Height - 300f);
        rt.Controls.Tap(ControlKey.Enter);
        p.Frames(12);
        p.Ghost();
        var w = steps.Split(' ');
        for (var i = 0; i < w.Length; i++)
        {
            float Arg() => float.Parse(w[++i], CultureInfo.InvariantCulture);
            ControlKey Key() => Enum.Parse<ControlKey>(w[++i], ignoreCase: true);
            switch (w[i])
            {
                case "mouse":
                    mouse.X = Arg();
                    pointer.Button(rt.Input, DesktopPointer.LeftButton, true, mouse);
                    break;
                case "drag": mouse.X = Arg(); break;
                case "release": pointer.Button(rt.Input, DesktopPointer.LeftButton, false, mouse); break;
                case "hold": rt.Controls.Hold(Key(), true); break;
                case "lift": rt.Controls.Hold(Key(), false); break;
                case "tap": rt.Controls.Tap(Key()); break;
                case "steer":
                    Assert.True(Math.Abs(p.Pc.MoveVelocity - Arg()) < 1e-3f,
                        $"{what}: steer at word {i}, got {p.Pc.MoveVelocity}");
                    break;
                case "jumps": Assert.True(p.Pc.jumpsInOneGame == (int)Arg(), $"{what}: jumps at word {i}"); break;
                case "touches": Assert.True(rt.Input.TouchCount == (int)Arg(), $"{what}: touches at word {i}"); break;
                default:
                    for (var n = int.Parse(w[i], CultureInfo.InvariantCulture); n > 0; n--)
                    {
                        pointer.Motion(rt.Input, mouse);
                        p.Frames(1);
                    }
                    break;
            }
        }
    }

    [Theory]
    [InlineData("10 keydown jump", "unknown key 'jump'")]
    [InlineData("10 keyup", "keyup needs a key name")]
    [InlineData("10 keydown up up", "too many fields")]
    [InlineData("10 stick", "stick needs the horizontal deflection")]
    [InlineData("10 stick 1.5", "deflection must be from -1 to 1")]
    [InlineData("10 stick left", "deflection must be a finite number")]
    public void Malformed_key_and_stick_lines_are_refused_with_the_reason(string line, string reason)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(line));
        Assert.Equal(1, e.Line);
        Assert.Contains(reason, e.Reason);
    }
}
