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
            "a held key steers as a drag of half the width, and lets go where it is",
            "20 keydown right\n70 keyup right",
            "20 down 270 480\n21 move 540 480\n70 up 540 480"
        },
        {
            "A and D are Left and Right",
            "20 keydown a\n60 keyup a",
            "20 down 270 480\n21 move 0 480\n60 up 0 480"
        },
        {
            "a short press is held long enough not to hop",
            "20 keydown left\n24 keyup left",
            "20 down 270 480\n21 move 0 480\n46 up 0 480"
        },
        {
            "the other key turns the same finger round, both together hold it at the start",
            "20 keydown right\n40 keydown left\n50 keyup right\n60 keyup left",
            "20 down 270 480\n21 move 540 480\n40 move 270 480\n50 move 0 480\n60 up 0 480"
        },
        {
            "Up, W and Enter hop with a quick tap",
            "20 keydown up\n21 keyup up\n40 keydown w\n41 keyup w\n60 keydown enter\n61 keyup enter",
            "20 down 270 480\n21 up 270 480\n40 down 270 480\n41 up 270 480\n60 down 270 480\n61 up 270 480"
        },
        {
            "a hop while steering is a second finger's tap",
            "20 keydown right\n40 keydown up\n41 keyup up\n70 keyup right",
            "20 down 270 480\n21 move 540 480\n40 down 270 440 1\n41 up 270 440 1\n70 up 540 480"
        },
        {
            "the stick steers in proportion to its deflection and lets go at rest",
            "20 stick 0.5\n40 stick -0.25\n60 stick 0",
            "20 down 270 480\n21 move 405 480\n40 move 202.5 480\n60 up 202.5 480"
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
