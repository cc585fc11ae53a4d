/*
 * Follows a run through its endings: a level won, a game over, a revive bought or declined, a
 * restart from the pause panel. The helpers at the top bring the ball to the finish, a wall, a
 * platform or a rocket, and the tests then step to the moment the ending opens up. TapToGoOn loads
 * the next scene, which gets its state from the save file, so what a test finds there shows what
 * was saved. After such a load p.Gc and p.Pc give new objects, and references taken earlier belong
 * to the old scene. Score, level, coins and the used revive are followed across these loads.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Run;

namespace Plummet.Tests.Game;

public class OutcomeTests
{
    /// <summary>
    /// The middle of the 540 × 960 screen, where the quick taps land.
    /// </summary>
    private const float MidX = 270f, MidY = 480f;

    /// <summary>
    /// Frames last 0.01 s, so 0.55 s is 55 of them; rounding keeps a float error from costing a
    /// frame.
    /// </summary>
    private static int Seconds(float s) => (int)MathF.Round(s * 100f);

    private static void Finish(PreparedGame p)
    {
        p.PlaceAtBall(p.Pc.finish);
        p.FramesUntil(() => p.Pc.dead, 10);
    }

    /// <summary>The ball touches the left wall: fatal, never with a revive.</summary>
    private static void Border(PreparedGame p)
    {
        // Only the sideways position changes; the ball keeps its height.
        p.Pc.Transform.Position = new Vector3(-23.6f, p.Ball.Y, 0f);
        p.FramesUntil(() => p.Pc.dead, 10);
    }

    private static void Platform(PreparedGame p)
    {
        p.PlatformUnderBall();
        p.FramesUntil(() => p.Pc.dead, 10);
    }

    private static void Rocket(PreparedGame p)
    {
        p.PlaceAtBall(p.Pc.rocket);
        p.FramesUntil(() => p.Pc.dead, 10);
    }

    /// <summary>A quick tap once the level has ended: the next scene, built from the save file, after its first
    /// frame. A run started with the space key has had no touch released yet, and that first release never
    /// counts as a quick tap, so such a run takes a tap more.</summary>
    private static GameController TapToGoOn(PreparedGame p)
    {
        // The old controller is kept to prove that the tap really loaded a scene: the load puts
        // another instance in its place.
        var old = p.Gc;
        // While firstend is false, the first release only arms the quick tap, so one tap is spent
        // on that before the one that counts.
        if (!p.Pc.firstend) p.G.Host.Tap(MidX, MidY);
        p.G.Host.Tap(MidX, MidY);
        Assert.NotSame(old, p.Gc);
        p.Frames(1);
        return p.Gc;
    }

    /// <summary>
    /// A level without a coin or a hop raises both counters of games without them to 1. With one
    /// coin and one hop they stay at 0, and the hop is added to the total of jumps.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_won_level_pays_25_coins_raises_the_level_and_counts_the_game_and_what_was_not_taken(
        bool tookSomething)
    {
        using var p = new PreparedGame();
        p.Start();
        var gc = p.Gc;
        if (tookSomething)
        {
            var coin = p.PlaceAtBall(p.Pc.coin);
            p.FramesUntil(() => coin.IsDestroyed);
            // The run began with the space key: the first release only arms the quick tap, the second hops.
            p.G.Host.Tap(MidX, MidY);
            p.G.Host.Tap(MidX, MidY);
            Assert.Equal(1, p.Pc.jumpsInOneGame);
        }
        // Read after the pickup, so that the 25 for the win are measured apart from the coin's 2.
        var coins = gc.coins;
        var vibrations = p.G.Rt.Recorder.Vibrations.Count;
        Finish(p);

        Assert.Equal(coins + 25, gc.coins);
        Assert.Equal(gc.coins.ToString(), p.G.Text("GameCoins"));
        // The newest popup is taken, because the one from the picked-up coin may still be there.
        Assert.Equal("+25", p.Copies("CoinAdded")[^1].GetComponent<Text>()!.text);
        Assert.Equal(2, gc.level);
        Assert.Equal(1, gc.gamesPlayed);
        Assert.Equal(tookSomething ? 0 : 1, gc.gameswithoutcoins);
        Assert.Equal(tookSomething ? 0 : 1, gc.gameswithoutjumps);
        Assert.Equal(tookSomething ? 1 : 0, gc.jumps);
        Assert.Contains(Device.DefaultVibration, p.G.Rt.Recorder.VibrationLengths.Skip(vibrations));
        Assert.True(p.G.Shown("levelPassed"));
        Assert.True(p.G.Shown("winTap"));
        Assert.False(p.G.Shown("PauseButton"));

        // Half a second on, a quick tap goes on to the next level; before that it does nothing.
        p.Frames(Seconds(0.2f));
        Assert.False(gc.win);
        // Two taps, so that even a run that still has to arm its quick tap would have gone on by
        // now if that were allowed.
        p.G.Host.Tap(MidX, MidY);
        p.G.Host.Tap(MidX, MidY);
        Assert.Empty(p.G.Rt.Recorder.SceneLoads);
        p.Frames(Seconds(0.3f));
        Assert.True(gc.win);
        // The scale is slowed on purpose, to show that going on sets it back to 1.
        p.G.Rt.Time.TimeScale = 0.5f;
        var next = TapToGoOn(p);
        Assert.Equal(new[] { 0 }, p.G.Rt.Recorder.SceneLoads);
        Assert.Equal(1f, p.G.Rt.Time.TimeScale);
        Assert.Equal(2, next.level);
        Assert.Equal(coins + 25, next.coins);
        Assert.Equal("L e v e l : 2", p.G.Text("currentLevel"));
    }

    /// <summary>
    /// The levels bring 100, 150 and 40. The carried score goes from 100 to 250, and the game over
    /// offers 250 + 40 = 290 as the best score and sets the carried score back to 0, while the
    /// level reached stays at 5.
    /// </summary>
    [Fact]
    public void The_score_is_carried_over_won_levels_and_the_game_over_offers_the_whole_run_to_the_best_score()
    {
        using var p = new PreparedGame(gc => gc.level = 3);
        p.Start();
        p.Pc.ScorePosition = 100;
        Finish(p);
        Assert.Equal(100, p.Gc.scoreCount);
        p.Frames(Seconds(0.5f));
        TapToGoOn(p);

        p.Start();
        Assert.Equal(4, p.Gc.level);
        p.Pc.ScorePosition = 150;
        Finish(p);
        Assert.Equal(250, p.Gc.scoreCount);
        p.Frames(Seconds(0.5f));
        TapToGoOn(p);

        p.Start();
        p.Pc.ScorePosition = 40;
        // A wall brings no revive offer even at level 5, so the run ends here at once.
        Border(p);
        var gc = p.Gc;
        Assert.Equal(290, gc.onehighscore);
        Assert.Equal(0, gc.scoreCount);
        Assert.Equal(5, gc.level);
        // The best score is already in the saved data before any tap loads the next scene.
        Assert.Equal(290, gc.data!.GetHighScore());
        Assert.False(gc.watchVideo);

        p.Frames(Seconds(0.25f));
        Assert.True(gc.gameover);
        Assert.True(p.G.Shown("winTap"));
        var next = TapToGoOn(p);
        Assert.Equal(5, next.level);
        Assert.Equal("B e s t  : 290", p.G.Text("MenuHighScore"));
        Assert.Equal("S c o r e : 0", p.G.Text("currentScore"));
    }

    /// <summary>
    /// Levels 2 and 3 enclose the level at which the offer begins. The wall case uses level 3,
    /// where a platform does bring the offer, so only the cause of death makes the difference.
    /// </summary>
    [Theory]
    [InlineData(1, "platform", false)]
    [InlineData(2, "platform", false)]
    [InlineData(3, "platform", true)]
    [InlineData(3, "border", false)]
    [InlineData(4, "rocket", true)]
    public void The_revive_is_offered_from_level_3_for_platforms_and_rockets_but_never_for_a_wall(
        int level, string what, bool offered)
    {
        using var p = new PreparedGame(gc => gc.level = level);
        p.Start();
        // Rockets already in the scene are removed, so that the ball dies of the cause under test.
        foreach (var r in p.Copies("rocket")) p.Scene.Destroy(r);
        var played = p.Gc.gamesPlayed;
        var buzzes = p.G.Rt.Recorder.Vibrations.Count;
        switch (what)
        {
            case "platform": Platform(p); break;
            case "border": Border(p); break;
            default: Rocket(p); break;
        }
        var ball = p.Pc.Object.GetComponent<SpriteRenderer>()!;
        Assert.False(ball.enabled);
        // The revive counts as used from the moment of death, before its panel opens.
        Assert.Equal(offered, p.Gc.diedOnce);
        p.Frames(Seconds(0.55f));
        Assert.Equal(offered, p.Gc.watchVideo);
        Assert.Equal(offered, p.G.Shown("watchVideoPanel"));
        Assert.Equal(!offered, p.Gc.gameover);
        // A death with an offer is not yet a finished game; the game is counted only once the
        // offer is gone.
        Assert.Equal(offered ? played : played + 1, p.Gc.gamesPlayed);
        Assert.Equal(offered ? 50 : 80, p.G.Rt.Recorder.VibrationLengths.Skip(buzzes).Last());
        Assert.False(p.G.Shown("PauseButton"));
        Assert.NotEmpty(p.Copies("explosion"));
    }

    /// <summary>
    /// The price can be paid down to nothing: 100 coins leave 0 and revive, while 99 are left
    /// untouched and the offer stays open.
    /// </summary>
    [Theory]
    [InlineData(99, false)]
    [InlineData(100, true)]
    public void
        Reviving_costs_100_coins_and_brings_the_ball_back_where_it_died_passing_through_platforms_for_2_3_seconds(
            int coins, bool revived)
    {
        using var p = new PreparedGame(gc => { gc.level = 3; gc.coins = coins; });
        p.Start();
        var pc = p.Pc;
        // A sideways speed is given before the death, so that the check for zero after the revive
        // has something to show.
        pc.mybody!.velocity = new Vector2(3f, pc.mybody.velocity.Y);
        Platform(p);
        // The place of death is stored by the player and read here before the revive, for
        // comparison with where the ball returns.
        var died = new Vector2(pc.diePositionX, pc.diePositionY);
        p.Frames(Seconds(0.6f));
        var clicks = p.G.Rt.Recorder.Clips.Count(s => s == "click");
        Assert.True(p.G.Host.Press("CoinsToRevive"));
        Assert.Equal(clicks + 1, p.G.Rt.Recorder.Clips.Count(s => s == "click"));

        Assert.Equal(!revived, p.Gc.watchVideo);
        Assert.Equal(!revived, pc.dead);
        Assert.Equal(revived ? 0 : 99, p.Gc.coins);
        if (!revived)
        {
            Assert.True(p.G.Shown("watchVideoPanel"));
            return;
        }
        Assert.Equal("x0", p.G.Text("GameCoins"));
        Assert.False(p.G.Shown("watchVideoPanel"));
        Assert.True(p.G.Shown("PauseButton"));
        Assert.Equal(died, new Vector2(p.Ball.X, p.Ball.Y));
        Assert.Equal(new Vector2(0f, pc.fallForce), pc.mybody.velocity);
        Assert.True(pc.Collider!.isTrigger);
        Assert.True(pc.Object.GetComponent<SpriteRenderer>()!.enabled);
        Assert.True(pc.Object.GetComponent<TrailRenderer>()!.enabled);
        Assert.Equal("PlayerRevive", p.G.Host.Get<PlayerController>()!.Object.GetComponent<Animator>()!.CurrentState);
        // No save() is called in this test, so paying for the revive must have stored the new
        // balance itself.
        Assert.Equal(0, p.Restarted().getCoins());

        // The looks at 2.25 and 2.35 s enclose the end of the 2.3 s in which the ball passes
        // through platforms.
        p.Frames(Seconds(2.25f));
        Assert.True(pc.Collider.isTrigger);
        p.Frames(Seconds(0.1f));
        Assert.False(pc.Collider.isTrigger);
        Assert.Equal("PlayerIdle", pc.Object.GetComponent<Animator>()!.CurrentState);
    }

    [Fact]
    public void One_revive_a_run_also_across_a_won_level()
    {
        using var p = new PreparedGame(gc => gc.level = 3);
        p.Start();
        Platform(p);
        p.Frames(Seconds(0.6f));
        p.G.Host.Press("CoinsToRevive");
        Assert.False(p.Pc.dead);
        Finish(p);
        p.Frames(Seconds(0.5f));
        var next = TapToGoOn(p);
        // The used revive comes through the save file into the next level, so a win does not give
        // a second one.
        Assert.True(next.diedOnce);

        p.Start();
        Platform(p);
        p.Frames(Seconds(0.6f));
        Assert.False(p.Gc.watchVideo);
        Assert.True(p.Gc.gameover);
        // The game over ends the run and clears the mark, and the next run can be offered a revive
        // again.
        Assert.False(p.Gc.diedOnce);
    }

    [Theory]
    [InlineData("wait")]
    [InlineData("TimerButton")]
    [InlineData("back")]
    public void The_revive_offer_ends_in_a_game_over_when_declined_or_after_3_seconds(string how)
    {
        using var p = new PreparedGame(gc => gc.level = 3);
        p.Start();
        Platform(p);
        p.Frames(Seconds(0.55f));
        Assert.True(p.Gc.watchVideo);
        // Read while the offer is open, when this game has not been counted yet; each of the three
        // ways out must add exactly one.
        var played = p.Gc.gamesPlayed;
        switch (how)
        {
            case "wait":
                // The bar is half empty after 1.5 s, the panel is still open at 2.9 s and gone at
                // 3.1 s, which encloses its 3 s.
                p.Frames(Seconds(1.5f));
                Assert.Equal(0.5f, p.Gc.watchVideoTimer!.fillAmount, 1);
                p.Frames(Seconds(1.4f));
                Assert.True(p.Gc.watchVideo, "still open after 2.9 s");
                p.Frames(Seconds(0.2f));
                break;
            case "TimerButton":
                Assert.True(p.G.Host.Press("TimerButton"));
                break;
            default:
                p.G.Host.Key(Key.Back);
                p.Frames(3);
                break;
        }
        Assert.False(p.Gc.watchVideo);
        Assert.False(p.G.Shown("watchVideoPanel"));
        Assert.Equal(played + 1, p.Gc.gamesPlayed);
        p.Frames(Seconds(0.25f));
        Assert.True(p.Gc.gameover);
        Assert.True(p.Pc.dead);
    }

    /// <summary>
    /// The 70 points carried into this level are lost without being offered as a best score, and
    /// the level is kept.
    /// </summary>
    [Fact]
    public void Play_again_reloads_the_level_drops_the_run_and_counts_no_game()
    {
        using var p = new PreparedGame(gc => { gc.level = 2; gc.scoreCount = 70; });
        p.Start();
        p.Ghost();
        p.Frames(Seconds(2f));
        Assert.True(p.G.Host.Press("PauseButton"));
        Assert.True(p.Gc.paused);
        Assert.True(p.G.Host.Press("PlayAgain"));
        // The pause had set the scale to 0, and the reload gives 1 at once instead of climbing as
        // after a resume.
        Assert.Equal(1f, p.G.Rt.Time.TimeScale);
        p.Frames(2);
        // The controller is fetched only now, since the reload has put a new one in place.
        var gc = p.Gc;
        Assert.Equal(new[] { 0 }, p.G.Rt.Recorder.SceneLoads);
        Assert.Equal(2, gc.level);
        Assert.Equal(0, gc.scoreCount);
        Assert.Equal(0, gc.gamesPlayed);
        Assert.Equal(0, gc.data!.GetHighScore());
        Assert.False(gc.paused);
        Assert.True(p.Pc.startFirst);
    }

    [Fact]
    public void Pause_is_refused_in_the_first_two_seconds_and_while_dead_and_resume_ramps_the_time_scale_up()
    {
        using var p = new PreparedGame();
        p.Start();
        p.Ghost();
        p.Gc.Pause(); // the game is not yet 2 s old
        Assert.False(p.Gc.paused);
        p.Frames(Seconds(2f));
        // The two seconds are over, so only the dead flag can refuse this pause. It is cleared
        // again before the pause that must succeed.
        p.Pc.dead = true;
        p.Gc.Pause();
        Assert.False(p.Gc.paused);
        p.Pc.dead = false;

        Assert.True(p.G.Host.Press("PauseButton"));
        Assert.True(p.Gc.paused);
        Assert.Equal(0f, p.G.Rt.Time.TimeScale);
        Assert.True(p.G.Shown("PausePanel"));
        var held = p.Ball;
        // At a time scale of 0 frames still pass, but the ball must not move.
        p.Frames(50);
        Assert.Equal(held, p.Ball);

        Assert.True(p.G.Host.Press("Resume"));
        Assert.False(p.G.Shown("PausePanel"));
        // The press itself leaves the scale at 0; the frames after it add 0.01 each, giving 0.01
        // after one and 0.5 after fifty. After 110 the sum would be 1.1, so the exact 1 shows that
        // the climb stops there.
        Assert.Equal(0f, p.G.Rt.Time.TimeScale);
        p.Frames(1);
        Assert.Equal(0.01f, p.G.Rt.Time.TimeScale, 4);
        p.Frames(49);
        Assert.Equal(0.5f, p.G.Rt.Time.TimeScale, 3);
        p.Frames(60);
        Assert.Equal(1f, p.G.Rt.Time.TimeScale);
    }
}
