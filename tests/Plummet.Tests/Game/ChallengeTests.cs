using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Tests.Game;

/// <summary>Starts a game, lets <c>set</c> change its state, saves, and starts the game again from that save.</summary>
internal static class SavedGame
{
    public static GameFixture Restart(GameFixture first, Action<GameController> set)
    {
        first.Frames(1);
        set(first.Gc);
        first.Gc.save();
        var g = first.Restart();
        g.Frames(1);
        return g;
    }
}

/// <summary>
/// The nine challenges through the real scene: evaluation at start-up, the collect buttons, the badge.
/// </summary>
public class ChallengeTests
{
    /// <summary>
    /// One challenge's names: the stem of its state fields, its statistic field, its scene objects and targets.
    /// </summary>
    public sealed record Case(
        string Stem, string Stat, string Task, string Progress, string Reward, string Button, string Done,
        string Prefix, string Suffix, int[] Targets)
    {
        public override string ToString() => Stem;
    }

    private static readonly Case[] Cases =
    [
        new("ReachLevel", "level", "reachlevelchallengeTask", "reachLevelChallengeCurrentStat",
            "reachLevelChallengeCollectCoinsValue",
            "reachLevelRewardCollectButton", "ReachLevelChalengeDone", "Reach Level ", "", [10, 25, 50, 100, 300, 300]),
        new("Jump", "jumps", "jumpchallengeTask", "jumpChallengeCurrentStat", "jumpChallengeCollectCoinsValue",
            "jumpRewardCollectButton", "JumpChalengeDone", "Jump ", " times", [50, 100, 500, 2000, 5000, 5000]),
        new("winwithoutcoins", "gameswithoutcoins", "winwithoutcoinschallengetask",
            "winwithoutcoinsChallengeCurrentStat", "winwithoutcoinsChallengeCollectCoinsValue",
            "winwithoutcoinsRewardCollectButton", "winwithoutcoinsChalengeDone", "Win level without collecting coins ",
            " times", [5, 10, 30, 60, 100, 100]),
        new("winwithoutjumps", "gameswithoutjumps", "winwithoutjumpschallengetask",
            "winwithoutjumpsChallengeCurrentStat", "winwithoutjumpsChallengeCollectCoinsValue",
            "winwithoutjumpsRewardCollectButton", "winwithoutjumpsChalengeDone", "Win level without jumping ", " times",
            [5, 10, 30, 60, 100, 100]),
        new("useturbo", "deepDiveUsed", "useturbochallengetask", "useturboChallengeCurrentStat",
            "useturboChallengeCollectCoinsValue",
            "useturboRewardCollectButton", "useturboChalengeDone", "Use TURBO powerup ", " times",
            [10, 50, 100, 500, 5000, 5000]),
        new("gamesplayed", "gamesPlayed", "gamesplayedchallengetask", "gamesplayedChallengeCurrentStat",
            "gamesplayedChallengeCollectCoinsValue",
            "gamesplayedRewardCollectButton", "gamesplayedChalengeDone", "Play ", " times",
            [25, 100, 300, 750, 2000, 2000]),
        new("unlockballs", "unlockedBalls", "unlockballschallengetask", "unlockballsChallengeCurrentStat",
            "unlockballsChallengeCollectCoinsValue",
            "unlockballsRewardCollectButton", "unlockballsChalengeDone", "Unlock ", " balls", [5, 10, 20, 30, 49, 49]),
        new("MagnetUsed", "magnetUsed", "magnetUsedchallengetask", "magnetUsedChallengeCurrentStat",
            "magnetUsedChallengeCollectCoinsValue",
            "magnetUsedRewardCollectButton", "magnetUsedChalengeDone", "Use MAGNET powerup ", " times",
            [10, 50, 100, 500, 5000, 5000]),
        new("BreakPlatforms", "brokenPlatforms", "BreakPlatformschallengetask", "BreakPlatformsChallengeCurrentStat",
            "BreakPlatformsChallengeCollectCoinsValue",
            "BreakPlatformsRewardCollectButton", "BreakPlatformsChalengeDone", "Break ", " Platforms",
            [100, 500, 2000, 8000, 20000, 20000]),
    ];

    public static TheoryData<Case> All => new(Cases);

    private static Case Named(string stem) => Cases.Single(c => c.Stem == stem);

    // The state fields by their names: current{X}Challenge, current{X}ChallengeIndex, canCollect{X}Challenge,
    // current{X}Reward.
    private static void SetInt(GameController gc, string field, int value) =>
        typeof(GameController).GetField(field)!.SetValue(gc, value);
    private static int GetInt(GameController gc, string field) =>
        (int)typeof(GameController).GetField(field)!.GetValue(gc)!;
    private static int Index(GameController gc, Case c) => GetInt(gc, $"current{c.Stem}ChallengeIndex");
    private static int Waiting(GameController gc, Case c) => GetInt(gc, $"canCollect{c.Stem}Challenge");

    /// <summary>A saved game started again with the challenges panel open.</summary>
    private static GameFixture Saved(GameFixture first, Action<GameController> set)
    {
        var g = SavedGame.Restart(first, set);
        Assert.True(g.Host.Press("challengesButton"));
        return g;
    }

    [Theory]
    [InlineData("ReachLevel", "Reach Level 10", "1/10")]
    [InlineData("Jump", "Jump 50 times", "0/50")]
    [InlineData("winwithoutcoins", "Win level without collecting coins 5 times", "0/5")]
    [InlineData("winwithoutjumps", "Win level without jumping 5 times", "0/5")]
    [InlineData("useturbo", "Use TURBO powerup 10 times", "0/10")]
    [InlineData("gamesplayed", "Play 25 times", "0/25")]
    [InlineData("unlockballs", "Unlock 5 balls", "1/5")]
    [InlineData("MagnetUsed", "Use MAGNET powerup 10 times", "0/10")]
    [InlineData("BreakPlatforms", "Break 100 Platforms", "0/100")]
    public void A_first_run_names_step_one_compares_the_starting_statistic_and_offers_50(
        string stem, string task, string progress)
    {
        var c = Named(stem);
        using var g = new GameFixture();
        g.Frames(1);
        Assert.False(g.Shown("challengesPanel"));
        Assert.False(g.Shown("challengesBadge"));

        Assert.True(g.Host.Press("challengesButton"));
        Assert.True(g.Gc.challenge);
        Assert.Equal(task, g.Text(c.Task));
        Assert.Equal(progress, g.Text(c.Progress));
        Assert.Equal("50", g.Text(c.Reward));
        Assert.False(g.Shown(c.Button));
        Assert.False(g.Shown(c.Done));
    }

    [Fact]
    public void The_panel_opens_with_a_click_and_closes_by_its_button_and_by_the_back_key()
    {
        using var g = new GameFixture();
        g.Frames(1);
        g.Rt.Recorder.SoundsStarted.Clear();
        g.Host.Press("challengesButton");
        Assert.True(g.Shown("challengesPanel"));
        Assert.Equal(["click"], g.Rt.Recorder.Clips);
        g.Host.Press("Challenges");
        Assert.False(g.Shown("challengesPanel"));
        Assert.False(g.Gc.challenge);

        g.Host.Press("challengesButton");
        g.Host.Key(Key.Back);
        g.Frames(2);
        Assert.False(g.Shown("challengesPanel"));
        Assert.False(g.Gc.challenge);
        Assert.True(g.Pc.dead, "the back key on the menu starts nothing");
    }

    [Fact]
    public void Reaching_level_10_makes_50_collectable_and_the_collect_moves_on_to_25()
    {
        using var first = new GameFixture();
        using var g = Saved(first, gc => gc.level = 10);
        Assert.Equal("Reach Level 10", g.Text("reachlevelchallengeTask"));
        Assert.Equal("10/10", g.Text("reachLevelChallengeCurrentStat"));
        Assert.True(g.Shown("reachLevelRewardCollectButton"));
        Assert.True(g.Shown("challengesBadge"));
        Assert.Equal("1", g.Text("canCollectChallengesNumber"));
        var coins = g.Gc.coins;
        g.Rt.Recorder.SoundsStarted.Clear();

        Assert.True(g.Host.Press("reachLevelRewardCollectButton"));
        Assert.Equal(coins + 50, g.Gc.coins);
        Assert.Equal((coins + 50).ToString(), g.Text("GameCoins"));
        Assert.Equal(["reward"], g.Rt.Recorder.Clips);
        Assert.Equal([10], g.Rt.Recorder.VibrationLengths);
        Assert.Contains(g.Rt.Scene.Objects, o =>
            !o.IsDestroyed && !o.IsTemplate && o.GetComponent<Text>()?.text == "+50");
        Assert.Equal("Reach Level 25", g.Text("reachlevelchallengeTask"));
        Assert.Equal("10/25", g.Text("reachLevelChallengeCurrentStat"));
        Assert.Equal("100", g.Text("reachLevelChallengeCollectCoinsValue"));
        Assert.False(g.Shown("reachLevelRewardCollectButton"));
        Assert.False(g.Shown("challengesBadge"));

        // Saved at once: the next start shows the same and pays nothing twice.
        using var again = g.Restart();
        again.Frames(1);
        again.Host.Press("challengesButton");
        Assert.Equal(coins + 50, again.Gc.coins);
        Assert.Equal("Reach Level 25", again.Text("reachlevelchallengeTask"));
        Assert.Equal("10/25", again.Text("reachLevelChallengeCurrentStat"));
        Assert.Equal("100", again.Text("reachLevelChallengeCollectCoinsValue"));
        Assert.False(again.Shown("reachLevelRewardCollectButton"));
    }

    [Fact]
    public void Six_hundred_jumps_reach_one_step_per_evaluation_and_one_more_per_collect()
    {
        using var first = new GameFixture();
        using var g = Saved(first, gc => gc.jumps = 600);
        Assert.Equal("Jump 50 times", g.Text("jumpchallengeTask"));
        Assert.Equal("600/50", g.Text("jumpChallengeCurrentStat"));
        Assert.Equal(1, g.Gc.currentJumpChallengeIndex);
        var coins = g.Gc.coins;

        (int Paid, string Task, string Progress, bool ButtonStays)[] collects =
        [
            (50, "Jump 100 times", "600/100", true),
            (100, "Jump 500 times", "600/500", true),
            (200, "Jump 2000 times", "600/2000", false),
        ];
        foreach (var (paid, task, progress, stays) in collects)
        {
            Assert.True(g.Host.Press("jumpRewardCollectButton"));
            coins += paid;
            Assert.Equal(coins, g.Gc.coins);
            Assert.Equal(task, g.Text("jumpchallengeTask"));
            Assert.Equal(progress, g.Text("jumpChallengeCurrentStat"));
            Assert.Equal(stays, g.Shown("jumpRewardCollectButton"));
        }
        Assert.Equal(3, g.Gc.currentJumpChallengeIndex);
        Assert.Equal(0, g.Gc.canCollectJumpChallenge);
        Assert.Equal("500", g.Text("jumpChallengeCollectCoinsValue"));
        Assert.False(g.Shown("challengesBadge"));
    }

    /// <summary>Three steps done, two rewards waiting, every target passed: the start reaches only step four; each
    /// collect names the next waiting target, the first one's check reaches step five, the rewards climb to 1000
    /// and stay, and the button and badge last until the last reward.</summary>
    [Theory]
    [MemberData(nameof(All))]
    public void Waiting_rewards_keep_the_button_the_check_finishes_the_challenge_and_1000_stays(Case c)
    {
        using var first = new GameFixture();
        using var g = Saved(first, gc =>
        {
            SetInt(gc, c.Stat, c.Targets[4]);
            SetInt(gc, $"current{c.Stem}ChallengeIndex", 3);
            SetInt(gc, $"canCollect{c.Stem}Challenge", 2);
            SetInt(gc, $"current{c.Stem}Reward", 200);
        });
        var gc = g.Gc;
        var stat = c.Targets[4].ToString();
        Assert.Equal(4, Index(gc, c));
        Assert.Equal(3, Waiting(gc, c));
        Assert.Equal(c.Prefix + c.Targets[1] + c.Suffix, g.Text(c.Task));
        Assert.Equal($"{stat}/{c.Targets[3]}", g.Text(c.Progress));
        Assert.Equal("3", g.Text("canCollectChallengesNumber"));
        Assert.False(g.Shown(c.Done));

        var coins = gc.coins;
        int[] pays = [200, 500, 1000, 1000];
        string[] next = ["500", "1000", "1000", "1000"];
        for (var i = 0; i < pays.Length; i++)
        {
            Assert.True(g.Host.Press(c.Button), $"collect {i + 1}");
            coins += pays[i];
            Assert.Equal(coins, gc.coins);
            Assert.Equal(c.Prefix + c.Targets[2 + i] + c.Suffix, g.Text(c.Task));
            Assert.Equal(next[i], g.Text(c.Reward));
            Assert.Equal(5, Index(gc, c));
            Assert.Equal(i < 3, g.Shown(c.Button));
            Assert.Equal(i < 3, g.Shown("challengesBadge"));
            Assert.Equal((3 - i).ToString(), gc.canCollectChallengesNumber!.text);
            // The first collect's check reaches the last step after the texts were written: the done mark follows
            // with the next collect.
            Assert.Equal(i > 0, g.Shown(c.Done));
            Assert.Equal(i == 0 ? $"{stat}/{c.Targets[4]}" : null, g.Text(c.Progress));
        }
        Assert.Equal(0, Waiting(gc, c));
        Assert.Equal(1000, GetInt(gc, $"current{c.Stem}Reward"));

        // Finished for good: a later start shows the done mark, the last target and 1000, and nothing to collect.
        using var again = g.Restart();
        again.Frames(1);
        again.Host.Press("challengesButton");
        Assert.Equal(coins, again.Gc.coins);
        Assert.True(again.Shown(c.Done));
        Assert.False(again.Shown(c.Progress));
        Assert.False(again.Shown(c.Button));
        Assert.Equal(c.Prefix + c.Targets[5] + c.Suffix, again.Text(c.Task));
        Assert.Equal("1000", again.Text(c.Reward));
    }

    [Fact]
    public void A_ball_count_reaching_five_is_collectable_at_once_without_a_reload()
    {
        using var g = new GameFixture();
        g.Frames(1);
        g.Gc.unlockedBalls = 5;
        g.Gc.InstantiateUnlockBallsChallenge();
        g.Host.Press("challengesButton");
        Assert.True(g.Shown("unlockballsRewardCollectButton"));
        Assert.True(g.Shown("challengesBadge"));
        Assert.Equal("5/5", g.Text("unlockballsChallengeCurrentStat"));
    }

    [Fact]
    public void A_collect_with_nothing_waiting_pays_nothing()
    {
        using var g = new GameFixture();
        g.Frames(1);
        var coins = g.Gc.coins;
        g.Gc.CollectJumpChallengeReward();
        Assert.Equal(coins, g.Gc.coins);
        Assert.Equal(0, g.Gc.canCollectJumpChallenge);
        Assert.Equal(50, g.Gc.currentJumpReward);
    }
}
