/*
 * Starts the whole game on a prepared save, presses its service buttons by object name, and checks
 * what the run, the coins, the save and the recorder show afterwards. The nested Game class plays
 * a first start to write the save, restarts from it and installs the providers. A press on a video
 * button raises a request flag on AdsManager, the provider's report comes some frames later, and a
 * paying report serves the flags that stand. Tests therefore run frames between a press and its
 * result, with counts worked out from the clip's own times.
 */
using Plummet.Engine;
using Plummet.Game;
using Plummet.Screens;
using Plummet.Services;
using Plummet.Settings;

namespace Plummet.Tests.Game;

/// <summary>The rewarded videos and the leaderboard in the real scene, with the desktop providers (the clip runs
/// in headless frames of 0.01 s) or a recording fake where the point is what the game asks of the provider.</summary>
public class ServicesTests
{
    /// <summary>
    /// At 0.01 s a frame this is 0.6 s. A button pressed before the provider is ready opens no
    /// clip, so tests that go straight from the menu to a video wait this long first.
    /// </summary>
    private const int ReadyFrames = 60; // past the provider's ready delay
    /// <summary>
    /// The cast drops any fraction, so the count can fall a frame short of the clip's end; tests
    /// that watch a clip through run a few frames more.
    /// </summary>
    private static readonly int ClipFrames = (int)(RewardedClip.Length / HeadlessHost.FrameTime);
    /// <summary>
    /// The two extra frames keep the dropped fraction from leaving the count just before the moment
    /// Skip can be pressed.
    /// </summary>
    private static readonly int SkipFrames = (int)(RewardedClip.SkipAfter / HeadlessHost.FrameTime) + 2;

    /// <summary>A second start of the game on a save with the given level (so no first-run hints), with the desktop
    /// providers put behind it explicitly: a known player and a store in the game's data folder.</summary>
    private sealed class Game : IDisposable
    {
        private readonly GameFixture first;
        public readonly GameFixture G;
        public readonly DesktopAdvertising Ads;
        public readonly LocalGameServices Board;

        /// <summary>
        /// The values reach the tested game through the save: they are put on the first start's
        /// controller, saved, and read back by the restart. setUp runs after the level is set and
        /// before save(), so it can override the level.
        /// </summary>
        public Game(int level = 3, Action<GameController>? setUp = null, bool storeIsFolder = false)
        {
            first = new GameFixture();
            first.Frames(1);
            first.Gc.level = level;
            setUp?.Invoke(first.Gc);
            first.Gc.save();
            G = first.Restart();
            Ads = new DesktopAdvertising(G.Rt, "video");
            var store = Path.Combine(G.Dir, "board.db");
            if (storeIsFolder) Directory.CreateDirectory(store);
            Board = new LocalGameServices(G.Rt, store, new PlayerProfile("me", "Me"));
            G.Rt.Services.Set<IAdvertising>(Ads).Set<IGameServices>(Board);
        }

        public GameController Gc => G.Gc;
        /// <summary>
        /// Looked up on each call, so after a scene load it gives the new scene's manager. A test
        /// that needs the old one must keep it in a variable first.
        /// </summary>
        public AdsManager Am => AdsManager.In(G.Rt)!;

        /// <summary>The service's report of a video, heard at once in the game's turn, as a posted one is.</summary>
        public void Report(string placement, ShowResult result)
        {
            // Between frames no runtime is current, and code that reaches the game through a
            // static instance would find null. Entering makes this game current for the call and
            // then gives the thread back.
            using (G.Rt.Enter()) Am.VideoFinished(placement, result);
        }
        public Recorder Rec => G.Rt.Recorder;

        /// <summary>Runs until the revive offer is open (the first row kills the ball with seed 1).</summary>
        public void DieIntoTheOffer()
        {
            G.StartRun();
            // The 3000 frames are an upper bound of 30 s. The wait ends as soon as the offer
            // opens, so its countdown has barely begun when this method returns.
            Assert.True(G.Host.StepUntil(() => Gc.watchVideo, 3000), "the ball never reached the revive offer");
            Assert.True(G.Shown("ShowRewardedVideo"));
        }

        public void Dispose()
        {
            G.Dispose();
            first.Dispose();
        }
    }

    /// <summary>
    /// Skipping and watching to the end must both pay. The rows differ in how the clip ends, and
    /// the checks after the branch are the same for both.
    /// </summary>
    [Theory]
    [InlineData(ShowResult.Skipped)]
    [InlineData(ShowResult.Finished)]
    public void A_revive_clip_that_is_skipped_or_watched_revives_the_ball_where_it_died(ShowResult how)
    {
        using var game = new Game();
        var g = game.G;
        game.DieIntoTheOffer();
        var coins = game.Gc.coins;
        // Taken before the press, because the revived ball starts falling again. The tuple's
        // elements get the names of the fields, which the checks below use.
        var diedAt = (g.Pc.diePositionX, g.Pc.diePositionY);
        Assert.True(g.Host.Press("ShowRewardedVideo"));
        Assert.True(game.Am.reviveVideo);
        g.Frames(2);
        Assert.True(g.Shown("RewardedClip"));
        Assert.True(g.Pc.dead);

        if (how == ShowResult.Skipped)
        {
            g.Frames(SkipFrames);
            Assert.True(g.Host.Press("Skip"));
        }
        else
        {
            g.Frames(ClipFrames);
        }
        g.Frames(2);
        Assert.False(g.Shown("RewardedClip"));
        Assert.False(g.Pc.dead);
        Assert.False(game.Gc.watchVideo);
        Assert.False(g.Shown("watchVideoPanel"));
        Assert.False(game.Am.reviveVideo);
        Assert.True(g.Pc.Collider!.isTrigger, "revived balls pass through platforms for a while");
        // X is compared to one decimal. Y may lie up to 0.6 below the place of death but not above
        // it, so a revive that lifted the ball would fail.
        Assert.Equal(diedAt.diePositionX, g.Pc.Transform.Position.X, 1);
        // a few frames of falling since
        Assert.InRange(g.Pc.Transform.Position.Y, diedAt.diePositionY - 0.6f, diedAt.diePositionY);
        Assert.Equal(coins, game.Gc.coins);
    }

    [Fact]
    public void The_revive_countdown_stands_still_under_the_clip_and_a_failed_clip_leaves_the_offer_running_to_its_end()
    {
        using var game = new Game();
        var g = game.G;
        game.DieIntoTheOffer();
        var coins = game.Gc.coins;
        g.Frames(30);
        Assert.True(g.Host.Press("ShowRewardedVideo"));
        g.Frames(2);
        // Read two frames after the press, when the clip is up and the clock stands still; a value
        // taken earlier could still run down a little.
        var left = game.Gc.currentTimeAmount;
        var gameTime = g.Rt.Time.Elapsed;
        // Stops about a second short of the end (100 frames of 0.01 s), so the clip is still open
        // when the connection is cut below.
        g.Frames(ClipFrames - 100); // far longer than the three seconds of the offer
        Assert.Equal(left, game.Gc.currentTimeAmount);
        Assert.Equal(gameTime, g.Rt.Time.Elapsed);
        Assert.True(g.Shown("RewardedClip"));

        game.Ads.Offline = true; // the connection drops before the end
        g.Frames(2);
        Assert.False(g.Shown("RewardedClip"));
        Assert.True(g.Pc.dead);
        Assert.True(game.Gc.watchVideo);
        // A paying report clears the flag and a failed one does not, so a later successful report
        // could still revive the ball.
        Assert.True(game.Am.reviveVideo, "a failed video keeps its request");
        Assert.Equal(coins, game.Gc.coins);
        g.Frames(10);
        Assert.True(game.Gc.currentTimeAmount < left, "the offer's countdown goes on after the clip");
        // 400 frames are 4 s, more than the whole offer, so its end is reached however little had
        // run before the clip.
        Assert.True(g.Host.StepUntil(() => game.Gc.gameover, 400));
        Assert.True(g.Pc.dead);
    }

    /// <summary>
    /// Each row breaks one condition: the first has a paying result under the wrong placement, the
    /// second the right placement with a failed result.
    /// </summary>
    [Theory]
    [InlineData("interstitial", ShowResult.Finished)]
    [InlineData("video", ShowResult.Failed)]
    public void A_report_for_another_placement_or_of_a_failed_video_changes_nothing(string placement, ShowResult result)
    {
        using var game = new Game();
        var g = game.G;
        game.DieIntoTheOffer();
        var coins = game.Gc.coins;
        // Both requests are raised by hand, without opening a clip, so that one report can be seen
        // to serve both.
        game.Am.reviveVideo = true;
        game.Am.earnCoins = true;
        game.Report(placement, result);
        g.Frames(2);
        Assert.True(g.Pc.dead);
        Assert.Equal(coins, game.Gc.coins);
        Assert.True(game.Am.reviveVideo && game.Am.earnCoins);

        // The same report for the rewarded placement pays both.
        game.Report("video", ShowResult.Skipped);
        // No frame runs between the report and these checks: the revive, the coins and the
        // clearing of the flags happen inside the call.
        Assert.False(g.Pc.dead);
        Assert.Equal(coins + 50, game.Gc.coins);
        Assert.False(game.Am.reviveVideo || game.Am.earnCoins);
    }

    [Fact]
    public void An_earn_coins_clip_pays_50_once_and_a_second_report_pays_nothing()
    {
        using var game = new Game();
        var g = game.G;
        g.Frames(ReadyFrames);
        Assert.True(g.Host.Press("OpenEarnCoins"));
        var coins = game.Gc.coins;
        Assert.True(g.Host.Press("Earn50Coins"));
        g.Frames(ClipFrames + 3);
        Assert.Equal(coins + 50, game.Gc.coins);
        Assert.Equal((coins + 50).ToString(), g.Text("GameCoins"));
        Assert.False(g.Shown("EarnCoinsPanel"));
        Assert.False(game.Am.earnCoins);
        Assert.Contains("reward", game.Rec.Clips);
        // Reads the file and not the controller, to show that the payment has been saved as well.
        Assert.Equal(coins + 50, SaveFile.Read(g.Dir)!.getCoins());

        // The first payout cleared earnCoins, so this report finds no request to pay.
        game.Report("video", ShowResult.Finished);
        g.Frames(2);
        Assert.Equal(coins + 50, game.Gc.coins);
    }

    [Fact]
    public void A_request_left_standing_in_an_earlier_scene_is_not_paid_in_the_next()
    {
        using var game = new Game();
        var g = game.G;
        game.DieIntoTheOffer();
        // Cut off before the press, so the video fails and its request stays raised. The result of
        // the press is not checked; the assertion on reviveVideo shows that it got through.
        game.Ads.Offline = true;
        g.Host.Press("ShowRewardedVideo");
        g.Frames(3);
        var old = game.Am;
        Assert.True(old.reviveVideo, "the request stands after a failure");
        Assert.True(g.Pc.dead);

        // The old scene's behaviour is still registered with the service; only the new scene's may act.
        game.Ads.Offline = false;
        g.Rt.LoadScene(0);
        g.Frames(ReadyFrames);
        Assert.NotSame(old, game.Am);
        var coins = game.Gc.coins;
        g.Host.Press("OpenEarnCoins");
        g.Host.Press("Earn50Coins");
        g.Frames(ClipFrames + 3);
        Assert.Equal(coins + 50, game.Gc.coins);
        // The old manager was left with reviveVideo raised, so if it acted on the new clip's
        // report, a revived ball or a run's pause button would show here.
        Assert.True(g.Pc.dead, "no revive on the menu");
        Assert.False(g.Shown("PauseButton"));
    }

    [Theory]
    [InlineData("Earn50Coins")]
    [InlineData("ShowRewardedVideo")]
    public void With_no_clip_ready_a_video_button_only_clicks(string button)
    {
        using var game = new Game();
        var g = game.G;
        g.Frames(1); // the provider is not ready yet
        var panel = button == "Earn50Coins" ? game.Gc.EarnCoinsPanel! : game.Gc.watchVideoPanel!;
        // Opened by hand, since a button in a hidden panel cannot be pressed and no ball has died
        // here to open the revive offer.
        panel.SetActive(true);
        game.Rec.SoundsStarted.Clear();
        Assert.True(g.Host.Press(button));
        g.Frames(3);
        Assert.Equal(new[] { "click" }, game.Rec.Clips);
        Assert.False(g.Rt.OverlayActive);
        Assert.False(game.Am.earnCoins || game.Am.reviveVideo);
    }

    [Theory]
    [InlineData("Earn50Coins", true)]
    [InlineData("Earn50Coins", false)]
    [InlineData("ShowRewardedVideo", true)]
    [InlineData("ShowRewardedVideo", false)]
    [InlineData("ShowLeaderBoard", true)]
    [InlineData("ShowLeaderBoard", false)]
    public void The_service_buttons_click_only_while_sound_is_on(string button, bool audioOn)
    {
        using var game = new Game(setUp: gc => gc.audioOn = audioOn);
        var g = game.G;
        g.Frames(ReadyFrames);
        game.Gc.EarnCoinsPanel!.SetActive(true);
        game.Gc.watchVideoPanel!.SetActive(true);
        game.Rec.SoundsStarted.Clear();
        Assert.True(g.Host.Press(button));
        g.Frames(3);
        // Without this check, a press that never arrived would pass the rows with sound off.
        Assert.True(g.Rt.OverlayActive, "the press went through to the provider");
        Assert.Equal(audioOn ? new[] { "click" } : Array.Empty<string>(), game.Rec.Clips);
    }

    [Fact]
    public void A_failed_sign_in_plays_the_click_and_nothing_else()
    {
        using var game = new Game(storeIsFolder: true); // a folder where the file should be: it cannot be opened
        var g = game.G;
        g.Frames(ReadyFrames);
        game.Rec.SoundsStarted.Clear();
        // Counted before the press, so a failure that reloaded the scene would show as a larger
        // count.
        var loads = game.Rec.SceneLoads.Count;
        Assert.True(g.Host.Press("ShowLeaderBoard"));
        g.Frames(5);
        Assert.Equal(new[] { "click" }, game.Rec.Clips);
        Assert.False(g.Rt.OverlayActive);
        Assert.False(game.Board.IsSignedIn);
        Assert.Equal(loads, game.Rec.SceneLoads.Count);
        Assert.Empty(game.Rec.VibrationLengths);
        Assert.True(g.Pc.dead, "still on the menu");
        Assert.True(g.Shown("MenuButtons"));
    }

    /// <summary>
    /// Notes the calls in the order they come. Answers go through rt.Post, so done runs in a later
    /// turn of the game and not inside SignIn or ReportScore; a test can look at the calls made
    /// before the answer.
    /// </summary>
    private sealed class RecordingGameServices(Runtime rt) : IGameServices
    {
        public readonly List<string> Calls = new();
        public bool Active;
        public bool SignedIn;
        public bool IsSignedIn => Active && SignedIn;
        public void Activate() { Active = true; Calls.Add("activate"); }
        public void SignIn(Action<bool> done) { SignedIn = true; Calls.Add("signin"); rt.Post(() => done(true)); }
        public void ReportScore(long score, string leaderboardId, Action<bool> done)
        {
            Calls.Add($"report:{score}:{leaderboardId}");
            rt.Post(() => done(true));
        }

        public void ShowLeaderboard(string leaderboardId) => Calls.Add("show:" + leaderboardId);
    }

    [Fact]
    public void After_a_sign_in_every_scene_load_reports_the_best_score()
    {
        using var game = new Game(setUp: gc => gc.onehighscore = 420);
        var fake = new RecordingGameServices(game.G.Rt);
        game.G.Rt.Services.Set<IGameServices>(fake);
        var g = game.G;
        var board = BuildSettings.Defaults.LeaderboardId;
        g.Frames(2);
        Assert.Empty(fake.Calls); // not signed in since the start: nothing reported

        Assert.True(g.Host.Press("ShowLeaderBoard"));
        // No frame has run since the press, so the sign-in's answer is still waiting and nothing
        // is reported yet. The two frames below deliver it, and the report must then come before
        // the board is shown.
        Assert.Equal(new[] { "activate", "signin" }, fake.Calls);
        g.Frames(2);
        Assert.Equal(new[] { "activate", "signin", $"report:420:{board}", "show:" + board }, fake.Calls);

        // Two loads show that the signed-in state outlasts a scene, as the provider is set on the
        // runtime. The list is cleared first, so each load must give exactly one report and no new
        // sign-in.
        for (var load = 0; load < 2; load++)
        {
            fake.Calls.Clear();
            g.Rt.LoadScene(0);
            g.Frames(2);
            Assert.Equal(new[] { $"report:420:{board}" }, fake.Calls);
        }
    }

    [Fact]
    public void The_leaderboard_button_signs_in_reports_and_lists_the_best_with_the_players_rank()
    {
        using var game = new Game(setUp: gc => gc.onehighscore = 250);
        var g = game.G;
        var board = BuildSettings.Defaults.LeaderboardId;
        var store = Path.Combine(g.Dir, "board.db");
        // Each rival signs in through its own provider on the same store file, before the player's
        // button is pressed. With the player's 250 the order is 900, 400, 250, 120, which puts the
        // player third.
        foreach (var (id, score) in new[] { ("ann", 900L), ("bo", 120L), ("cy", 400L) })
        {
            var other = new LocalGameServices(g.Rt, store, new PlayerProfile(id, id.ToUpperInvariant()));
            other.Activate();
            other.SignIn(_ => { });
            other.ReportScore(score, board, _ => { });
        }
        g.Frames(2);
        Assert.True(g.Host.Press("ShowLeaderBoard"));
        g.Frames(2);
        Assert.True(g.Shown("LeaderboardScreen"));
        // Rows are numbered from 0 and ranks from 1, so the four entries sit in rows 0 to 3 and
        // row 4 must have no text.
        string?[] Column(string part) =>
            Enumerable.Range(0, 4).Select(i => g.Text($"LeaderboardRow{i}{part}")).ToArray();
        Assert.Equal(new[] { "1", "2", "3", "4" }, Column("Rank"));
        Assert.Equal(new[] { "ANN", "CY", "Me  (you)", "BO" }, Column("Name"));
        Assert.Equal(new[] { "900", "400", "250", "120" }, Column("Score"));
        Assert.Null(g.Text("LeaderboardRow4Name"));

        // The menu under it does not take the tap that would start a run.
        g.Host.Tap(270f, 480f);
        // The ball counts as dead on the menu, so this still being true means that no run began
        // under the leaderboard.
        Assert.True(g.Pc.dead);
        g.Host.Key(Key.Back);
        g.Frames(3);
        Assert.False(g.Shown("LeaderboardScreen"));
        Assert.True(g.Pc.dead);
    }
}
