/*
 * Follows a fresh game from its first frame through the menu texts, the start of a run and the
 * stop for the jump hint. All steps share one fixture and one clock, so the frame counts add up,
 * and changing one shifts the moment at which later checks look.
 */
namespace Plummet.Tests.Game;

public class StartupTests
{
    [Fact]
    public void A_fresh_start_shows_the_menu_and_space_starts_a_run_falling_at_the_level_cap()
    {
        using var g = new GameFixture();
        g.Frames(1);
        Assert.Equal("B e s t  : 0", g.Text("MenuHighScore"));
        Assert.Equal("S c o r e : 0", g.Text("currentScore"));
        Assert.Equal("L e v e l : 1", g.Text("currentLevel"));
        Assert.Equal("200", g.Text("GameCoins"));
        Assert.Equal("15 min", g.Text("freegifttext")); // 899.99 s left after the first frame
        Assert.True(g.Pc.dead);
        Assert.False(g.Shown("scoreObject"));

        g.StartRun();
        Assert.False(g.Pc.dead);
        Assert.Equal(-6.5f, g.Pc.fallForce);
        Assert.True(g.Shown("scoreObject"));
        Assert.True(g.Shown("levelSlider"));
        Assert.False(g.Shown("MenuStats"));
        Assert.False(g.Shown("freegiftObject"));
        g.Frames(60);
        // Still 6.5 downwards after 60 frames, so the fall holds at the cap instead of gathering
        // speed.
        Assert.Equal(-6.5f, g.Pc.mybody!.velocity.Y, 3);
        Assert.True(g.Cam.Transform.Position.Y < -1f, "the camera follows the ball down");

        // The very first run stops one second in for the jump hint.
        Assert.False(g.Gc.isFirstJumping);
        // Together with the 60 frames above this makes 100, or one second of run at 0.01 s a
        // frame.
        g.Frames(40);
        Assert.True(g.Gc.isFirstJumping);
        Assert.True(g.Pc.dead);
        Assert.True(g.Shown("firstJumpFinger"));
        Assert.True(g.Shown("firstJumpText"));
        Assert.False(g.Shown("PauseButton"));
        var held = g.Pc.Transform.Position;
        g.Frames(100);
        Assert.Equal(held, g.Pc.Transform.Position);
    }
}
