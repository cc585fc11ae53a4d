/*
 * Checks what runs around the falling itself: the free gift's countdown and payment, the music's
 * move from track to track, the back key with pausing, and the tutorial of a first start. Tests
 * prepare controller values, step frames of 0.01 s and then read the controller, the shown texts
 * and the recorder. Pausing is refused during the first two seconds, so tests that need a pause
 * step 250 frames before asking for one.
 */
using Plummet.Engine;

namespace Plummet.Tests.Game;

public class MenuTests
{
    /// <summary>
    /// The label shows the whole minutes left plus one: 900 s is 15 + 1 = 16, 899.5 s is 14 + 1 =
    /// 15, and 59.5 s is 0 + 1 = 1. An exact multiple of 60 therefore already shows the higher
    /// number.
    /// </summary>
    [Theory]
    [InlineData(900f, "16 min")]
    [InlineData(899.5f, "15 min")]
    [InlineData(60f, "2 min")]
    [InlineData(59.5f, "1 min")]
    public void The_free_gift_label_counts_whole_minutes_up(float left, string text)
    {
        using var p = new PreparedGame();
        // The label is written from the time left after the frame's 0.01 s is taken off.
        p.Gc.freegiftlefttime = left + 0.01f;
        p.G.Frames(1);
        Assert.Equal(text, p.G.Text("freegifttext"));
    }

    [Fact]
    public void The_gift_becomes_ready_at_zero_and_collecting_pays_100_and_restarts_the_count()
    {
        using var p = new PreparedGame(gc => { gc.freegiftlefttime = 0.05f; gc.coins = 37; });
        // Five frames use up the 0.05 s, so ten are enough for the gift to be ready.
        p.G.Frames(10);
        Assert.True(p.Gc.canCollectFreeGift);
        Assert.False(p.G.Shown("freegifttext"));
        Assert.True(p.G.Shown("freegiftRewardvalue"));
        Assert.Equal("CanCollectFreeGiftAnim", p.Gc.FreeGiftAnim!.CurrentState);
        // The count before the press lets the check below skip earlier sounds and find the reward
        // among the new ones.
        var sounds = p.G.Rt.Recorder.SoundsStarted.Count;
        Assert.True(p.G.Host.Press("freegiftObject"));
        Assert.Equal(137, p.Gc.coins);
        Assert.Equal("137", p.G.Text("GameCoins"));
        Assert.Equal(900f, p.Gc.freegiftlefttime);
        Assert.False(p.Gc.canCollectFreeGift);
        Assert.Contains(10, p.G.Rt.Recorder.VibrationLengths);
        Assert.Contains("reward", p.G.Rt.Recorder.Clips.Skip(sounds));
        Assert.Contains(p.G.Rt.Scene.Objects, o =>
            o.Name == "CoinAdded(Clone)" && o.GetComponent<Text>()!.text == "+100");
        Assert.Equal("FreeGiftIdle", p.Gc.FreeGiftAnim.CurrentState);
        // Pressing again pays nothing, not even a click.
        sounds = p.G.Rt.Recorder.SoundsStarted.Count;
        p.G.Host.Press("freegiftObject");
        Assert.Equal(137, p.Gc.coins);
        Assert.Equal(sounds, p.G.Rt.Recorder.SoundsStarted.Count);
    }

    [Fact]
    public void A_ready_gift_stays_ready_after_a_restart_without_counting()
    {
        using var p = new PreparedGame(gc => gc.freegiftlefttime = -3f);
        Assert.True(p.Gc.canCollectFreeGift);
        // A time below zero means ready and is kept as it is: neither raised to zero nor counted
        // further down.
        Assert.Equal(-3f, p.Gc.freegiftlefttime);
    }

    [Fact]
    public void The_gift_does_not_count_while_the_game_is_paused()
    {
        using var p = new PreparedGame();
        p.Ghost();
        p.Start();
        p.G.Frames(250); // past the two seconds before a pause is allowed
        p.Gc.Pause();
        Assert.True(p.Gc.paused);
        var left = p.Gc.freegiftlefttime;
        // These three seconds would take 3 s off a running countdown, while the paused one must
        // match exactly.
        p.G.Frames(300);
        Assert.Equal(left, p.Gc.freegiftlefttime);
    }

    [Fact]
    public void After_track_six_ends_track_zero_plays_from_the_start_and_the_number_is_saved_at_once()
    {
        using var p = new PreparedGame(gc => { gc.currentbgmindex = 6; gc.musictime = 0f; });
        var music = p.Gc.bgmusic!;
        Assert.Same(p.Gc.BGM[6], music.clip);
        Assert.True(music.IsPlaying);
        // With 0.005 s left, less than one frame, the track runs out in the very next step.
        music.PlaybackTime = p.Gc.BGM[6].Length - 0.005f;
        p.G.Frames(3);
        Assert.Equal(0, p.Gc.currentbgmindex);
        Assert.Same(p.Gc.BGM[0], music.clip);
        Assert.True(music.PlaybackTime < 0.1f);
        // The stored number is read without a call to save(), so the change of track must have
        // written it.
        Assert.Equal(0, p.Gc.data!.GetCurrentBGMIndex());
        // The restart replaces the static instances, so p.Gc no longer gives the first controller;
        // checks on the first game have to come before this.
        using var again = p.G.Restart();
        again.Frames(1);
        Assert.Equal(0, again.Gc.currentbgmindex);
    }

    [Fact]
    public void The_back_key_pauses_a_run_resumes_a_paused_one_and_does_nothing_on_the_bare_menu()
    {
        using var p = new PreparedGame();
        p.G.Host.Key(Key.Back);
        p.G.Frames(2);
        Assert.False(p.Gc.paused);
        Assert.Equal(1f, p.G.Rt.Time.TimeScale);

        p.Ghost();
        p.Start();
        p.G.Frames(250);
        p.G.Host.Key(Key.Back);
        p.G.Frames(2);
        Assert.True(p.Gc.paused);
        Assert.Equal(0f, p.G.Rt.Time.TimeScale);
        Assert.True(p.G.Shown("PausePanel"));

        p.G.Host.Key(Key.Back);
        p.G.Frames(2);
        Assert.False(p.Gc.paused);
        Assert.False(p.G.Shown("PausePanel"));
        // The time scale climbs back by 0.01 a frame.
        var t = p.G.Rt.Time.TimeScale;
        // Two frames after the key the scale has taken one or two steps, depending on the frame
        // that handled the key. Ten more frames then add 0.1 to whichever it was.
        Assert.InRange(t, 0.005f, 0.03f);
        p.G.Frames(10);
        Assert.Equal(t + 0.1f, p.G.Rt.Time.TimeScale, 3);
    }

    [Fact]
    public void A_pause_in_the_first_two_seconds_after_start_up_is_refused()
    {
        using var p = new PreparedGame();
        p.Ghost();
        p.Start();
        p.G.Frames(50);
        p.Gc.Pause();
        Assert.False(p.Gc.paused);
    }

    [Fact]
    public void The_tutorial_panel_opens_at_the_first_touch_of_a_first_start_and_the_next_touch_starts_the_run()
    {
        // A plain fixture makes a new, empty data folder, so this is a true first start with the
        // tutorial still to be shown.
        using var g = new GameFixture();
        g.Frames(1);
        g.Host.Tap(270, 480);
        g.Frames(3);
        Assert.True(g.Gc.watchingTutorial);
        Assert.True(g.Shown("VideoPanel"));
        Assert.False(g.Gc.timeToWatch);
        // The first touch only opens the panel: the ball still waits for its start until the panel
        // is closed and another touch comes.
        Assert.True(g.Pc.startFirst);
        Assert.True(g.Host.Press("OpenTutorial"));
        Assert.False(g.Gc.watchingTutorial);
        g.Frames(2);
        g.Host.Tap(270, 480);
        g.Frames(3);
        Assert.False(g.Pc.startFirst);
        Assert.False(g.Pc.dead);
    }
}
