using Plummet.Game;
using Plummet.Tools;
namespace Plummet.Tests.Game;

public class AutopilotTests
{
    [Fact]
    public void From_a_first_start_the_autopilot_plays_level_1_through_touches_to_the_next_scene()
    {
        using var g = new GameFixture(seed: 7);
        var pilot = new Autopilot(g.Rt);
        var first = g.Gc;
        var sawTutorial = false;
        var sawHint = false;
        for (var i = 0; i < 6000 && (ReferenceEquals(g.Gc, first) || g.Gc.level < 2); i++)
        {
            pilot.BeforeFrame();
            g.Frames(1);
            sawTutorial |= g.Shown("VideoPanel");
            sawHint |= first.isFirstJumping;
        }

        Assert.NotSame(first, g.Gc);
        Assert.True(sawTutorial && sawHint, "the first start's tutorial and jump hint came up and were passed");
        Assert.Equal(1, pilot.Wins);
        Assert.Equal(0, pilot.GameOvers);
        Assert.Equal(new[] { 0 }, g.Rt.Recorder.SceneLoads);
        var saved = SaveFile.Read(g.Dir)!;
        Assert.Equal(2, saved.GetLevel());
        Assert.Equal(1, saved.getGamesPlayed());
        Assert.False(saved.getTimeToWatch());
        // The hint's tap is the only hop it made.
        Assert.Equal(1, saved.getJumps());
    }

    [Fact]
    public void The_autopilot_keeps_going_after_a_game_over()
    {
        using var p = new PreparedGame(gc => gc.level = 2, seed: 3);
        var pilot = new Autopilot(p.G.Rt);
        // Steer it into the wall once: the pilot must answer the game over and start the next run itself.
        var forced = false;
        for (var i = 0; i < 3000 && pilot.GameOvers + pilot.Wins < 2; i++)
        {
            pilot.BeforeFrame();
            p.Frames(1);
            if (!forced && !p.Pc.dead && p.Ball.Y < -3f)
            {
                p.Pc.Transform.Position = p.Ball with { X = -23.6f };
                forced = true;
            }
        }
        Assert.Equal(1, pilot.GameOvers);
        Assert.Equal(1, pilot.Wins);
    }

    [Fact]
    public void The_command_line_autopilot_leaves_a_save_past_level_1()
    {
        var dir = Directory.CreateTempSubdirectory("plummet-autoplay-").FullName;
        try
        {
            var output = new StringWriter();
            var code = Program.Run(
                ["--headless", "--autoplay", "--seed", "1", "--frames", "20000", "--data-dir", dir], output, output);
            Assert.Equal(0, code);
            Assert.True(SaveFile.Read(dir)!.GetLevel() > 1, output.ToString());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
