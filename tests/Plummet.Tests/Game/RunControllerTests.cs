using System.Numerics;
using Plummet.Engine;
using Plummet.Run;

namespace Plummet.Tests.Game;

public class RunControllerTests
{
    [Theory]
    [InlineData(1, -6.5f)]
    [InlineData(10, -6.95f)]
    [InlineData(11, -7.11f)]
    [InlineData(50, -7.5f)]
    [InlineData(150, -8.5f)]
    [InlineData(200, -8.5f)]
    public void The_fall_cap_comes_from_the_table_then_the_formula_then_its_floor(int level, float cap)
    {
        Assert.Equal(cap, PlayerController.FallCap(level), 5);
        using var p = new PreparedGame(gc => gc.level = level);
        p.Ghost();
        p.Start();
        Assert.Equal(cap, p.Pc.fallForce, 5);
        Assert.Equal(cap, p.Pc.initfallforce, 5);
        Assert.Equal(level + 18, p.Pc.levelSlider!.maxValue);
    }

    [Fact]
    public void A_tick_per_row_passed_at_most_one_a_frame_doubled_by_the_multiplier_and_none_while_rising()
    {
        using var p = new PreparedGame(gc => gc.level = 3);
        p.Start();
        var pc = p.Pc;
        p.Ghost(); // platforms do not end the run: only the ticks are watched

        // Two thresholds passed within one frame give one tick now and one in the next frame.
        pc.Transform.Position = new Vector3(0f, -12.5f, 0f);
        p.G.Frames(1);
        Assert.Equal(3, pc.ScorePosition);
        Assert.Equal(-12, pc.nextScorePosition);
        p.G.Frames(1);
        Assert.Equal(6, pc.ScorePosition);
        Assert.Equal(2f, pc.levelSlider!.value);
        Assert.Equal("6", p.G.Text("scoreText"));

        // With the multiplier a tick is worth twice the level.
        pc.multiplyingScore = true;
        pc.multiplyScoreTimerAmount = 100f;
        pc.Transform.Position = new Vector3(0f, -16.5f, 0f);
        p.G.Frames(1);
        Assert.Equal(12, pc.ScorePosition);

        // Rising back above the thresholds gives nothing, and ticks resume only below the lowest one not passed.
        pc.multiplyingScore = false;
        pc.Transform.Position = new Vector3(0f, -5f, 0f);
        p.G.Frames(3);
        Assert.Equal(12, pc.ScorePosition);
        pc.Transform.Position = new Vector3(0f, -19f, 0f);
        p.G.Frames(1);
        Assert.Equal(12, pc.ScorePosition);
        pc.Transform.Position = new Vector3(0f, -20.5f, 0f);
        p.G.Frames(1);
        Assert.Equal(15, pc.ScorePosition);
    }

    [Fact]
    public void The_score_shown_adds_the_carried_score()
    {
        using var p = new PreparedGame(gc => { gc.level = 2; gc.scoreCount = 100; });
        Assert.Equal("100", p.Pc.scoreText!.text); // hidden on the menu, written by the run controller's Begin
        p.Ghost();
        p.Start();
        p.Pc.Transform.Position = new Vector3(0f, -8.5f, 0f);
        p.G.Frames(1);
        Assert.Equal("102", p.G.Text("scoreText"));
    }

    [Theory]
    [InlineData(15f, -15.356860f)]
    [InlineData(16.5f, -14.513110f)]
    public void On_a_9_by_16_screen_the_camera_keeps_within_the_aspect_limits(float size, float limit)
    {
        using var p = new PreparedGame();
        p.Ghost();
        p.Start();
        var cam = p.G.Cam;
        var pc = p.Pc;
        p.G.Frames(30); // falling at the cap, faster than cap + 1: the zoom eases toward zoomsize − v
        foreach (var (ballX, bound) in new[] { (-40f, limit), (40f, 0.2f - limit) })
        {
            for (var i = 0; i < 2000; i++)
            {
                // Hold the size under test: its zoom target is exactly the size it has.
                cam.orthographicSize = size;
                pc.zoomsize = size + pc.mybody!.velocity.Y;
                pc.Transform.Position = pc.Transform.Position with { X = ballX };
                p.G.Frames(1);
            }
            Assert.Equal(size, cam.orthographicSize, 3);
            Assert.Equal(bound, cam.Transform.Position.X, 3);
            Assert.Equal(-10f, cam.Transform.Position.Z);
        }
    }

    [Fact]
    public void The_camera_follows_down_sinks_while_the_ball_rises_and_holds_while_dead()
    {
        using var p = new PreparedGame();
        p.Ghost();
        p.Start();
        var cam = p.G.Cam.Transform;
        p.G.Frames(100);
        var y0 = cam.Position.Y;
        Assert.True(y0 < -1f);
        // A rising ball: the camera keeps sinking at 4.5 units a second.
        p.Pc.mybody!.velocity = new Vector2(0f, 7f);
        p.Pc.Transform.Position = p.Pc.Transform.Position with { Y = y0 + 10f }; // in view, below the top border
        p.G.Frames(2);
        var y1 = cam.Position.Y;
        p.G.Frames(20); // ten physics steps
        Assert.Equal(y1 - 10 * 4.5f * 0.02f, cam.Position.Y, 2);
        p.Pc.dead = true;
        var held = cam.Position;
        p.G.Frames(50);
        Assert.Equal(held, cam.Position);
    }

    [Fact]
    public void A_second_space_press_does_nothing()
    {
        using var p = new PreparedGame();
        p.Ghost();
        p.Start();
        var jumps = p.Pc.jumpsInOneGame;
        p.G.Frames(30);
        var before = p.Pc.Transform.Position.Y;
        p.G.Host.Key(Key.Space);
        p.G.Frames(2);
        Assert.False(p.Pc.startFirst);
        Assert.Equal(jumps, p.Pc.jumpsInOneGame);
        Assert.True(p.Pc.Transform.Position.Y < before, "the ball keeps falling");
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(5, true)]
    [InlineData(9, true)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public void Dive_levels_start_with_a_row_of_sixteen_turbo_pickups(int level, bool row)
    {
        using var p = new PreparedGame(gc => gc.level = level);
        p.Ghost();
        p.G.Host.Key(Key.Space);
        p.G.Frames(1);
        var pickups = p.Copies("deepfallobject");
        if (!row) { Assert.Empty(pickups); return; }
        Assert.Equal(16, pickups.Count);
        Assert.Equal(Enumerable.Range(0, 16).Select(i => -22f + 3 * i), pickups.Select(o => o.Transform.Position.X));
        Assert.All(pickups, o => Assert.Equal(-6f, o.Transform.Position.Y));
    }
}
