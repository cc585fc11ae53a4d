/*
 * These tests run the daily shaft under a clock fixed by the test and compare what it builds, what
 * it saves and whether its replay verifies. Game makes a fixture for a seed and a day, and
 * DailyShaft starts the daily run from the menu and records the shaft as a list that can be
 * compared whole. Passing the folder of an earlier game to Game continues from that game's save,
 * which is how the menu's text for the same day and for the next one is checked.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Hosting;
using Plummet.Replays;

namespace Plummet.Tests.Game;

/// <summary>The daily shaft: one shaft a UTC day for everyone, a run apart from the player's own progress.</summary>
public class DailyTests
{
    /// <summary>
    /// At 15:00 UTC, adding 8 hours gives 23:00 on the same day, while adding a day crosses
    /// midnight; the tests below use both.
    /// </summary>
    private static readonly DateTime Day = new(2027, 1, 1, 15, 0, 0, DateTimeKind.Utc);

    /// <summary>A game on a save at level 2 with its upgrades bought, on the given day.</summary>
    private static GameFixture Game(int seed, DateTime day, string? dir = null)
    {
        var g = new GameFixture(seed, dir);
        // The clock is set before the first frame, so the menu already sees the chosen day.
        g.Rt.Services.Set(new DailyClock(() => day));
        g.Frames(1);
        // Only a game on a new folder is given this progress. With a folder passed in, the save
        // found there must stay as the earlier game left it.
        if (dir == null)
        {
            (g.Gc.level, g.Gc.turboTime, g.Gc.magnetTime, g.Gc.timeToWatch) = (2, 9, 900f, false);
            g.Gc.save();
            // Loading the scene again makes the game start from the save just written.
            g.Rt.LoadScene(0);
            g.Frames(2);
        }
        return g;
    }

    /// <summary>Where every segment and pickup of the shaft lies as a daily run makes its first rows, and how each
    /// segment moves.</summary>
    private static List<(string Tag, Vector3 At, Vector3 Scale)> DailyShaft(GameFixture g)
    {
        Assert.True(g.Host.Press("Daily"));
        Assert.True(g.Host.StepUntil(() => g.Rt.Scene.FindAllWithTag("Platform").Count > 0, 5));
        Assert.True(g.Gc.daily);
        // Positions are taken on the step where the platforms first appear, before moving ones
        // drift. The list keeps the scene's order, so two shafts are equal only if they were also
        // built in the same order.
        var shaft = g.Rt.Scene.Objects
            .Where(o => o.Tag is "Platform" or "Coin" or "Magnet" or "2x" or "DeepFall" or "rocket")
            .Select(o => (o.Tag, o.Transform.Position, o.Transform.LocalScale)).ToList();
        g.Frames(1);
        // The movement flags are packed as ones and zeros into the same tuple shape, so a single
        // list comparison covers both layout and movement.
        foreach (var p in g.Rt.Scene.FindAllWithTag("Platform").Select(o => o.GetComponent<Run.Platform>()!))
            shaft.Add(("moves", new Vector3(p.moving ? 1 : 0, p.rotateleft ? 1 : 0, p.rotateright ? 1 : 0),
                new Vector3(p.moveright ? 1 : 0, 0, 0)));
        return shaft;
    }

    [Fact]
    public void Two_seeds_on_one_day_play_the_same_shaft_and_another_day_plays_another()
    {
        // One game at a time: the controllers' instance slots are the thread's.
        List<(string, Vector3, Vector3)> Played(int seed, DateTime day)
        {
            using var g = Game(seed, day);
            var shaft = DailyShaft(g);
            // The level follows from the number of whole days since the Unix epoch, 20819 for 1
            // January 2027, and not from the save's level 2.
            Assert.Equal(GameController.DailyLevel((int)(day.Date - DateTime.UnixEpoch).TotalDays), g.Gc.level);
            return shaft;
        }
        var shaft = Played(1, Day);
        Assert.True(shaft.Count(s => s.Item1 == "Platform") > 20);
        // A different seed and a later hour on the same date must change nothing; the next line
        // keeps the seed and changes only the date.
        Assert.Equal(shaft, Played(99, Day.AddHours(8)));
        Assert.NotEqual(shaft, Played(1, Day.AddDays(1)));
        // An ordinary run draws its own shaft from its seed.
        using var plain = Game(1, Day);
        plain.StartRun();
        // Only the platforms' places and sizes are compared, as the ordinary run's list holds no
        // pickups or movement flags.
        Assert.NotEqual(shaft.Where(s => s.Item1 == "Platform").ToList(), plain.Rt.Scene.Objects
            .Where(o => o.Tag == "Platform").Select(o => ("Platform", o.Transform.Position, o.Transform.LocalScale))
            .ToList());
    }

    [Fact]
    public void A_daily_run_keeps_its_coins_and_the_days_best_and_leaves_the_level_upgrades_and_best_score()
    {
        using var g = Game(3, Day);
        var coins = g.Gc.coins;
        DailyShaft(g);
        Assert.Equal(
            (GameController.FirstTurboTime, GameController.FirstPowerUpTime), (g.Gc.turboTime, g.Gc.magnetTime));
        // Steer nowhere: the ball falls onto a segment, or takes the revive offer's refusal.
        Assert.True(g.Host.StepUntil(() => g.Gc.watchVideo || g.Gc.gameover, 4000), "the daily run never ended");
        // An offer to revive holds the run open, so it is turned down here; otherwise the run is
        // already over.
        if (g.Gc.watchVideo) Assert.True(g.Host.Press("TimerButton"));
        g.Frames(30);
        var score = g.Gc.onehighscore;
        // During the run the first-level values stood in for the upgrades; afterwards the player's
        // own 2, 9 and 900 are back in memory, and the save file is checked next.
        Assert.Equal((2, 9, 900f), (g.Gc.level, g.Gc.turboTime, g.Gc.magnetTime));
        var bytes = File.ReadAllBytes(SaveFile.PathIn(g.Dir));
        var saved = SaveFileReader.Decode(bytes, bytes.Length)!;
        Assert.Equal(2, saved.GetLevel());
        Assert.Equal(0, saved.GetHighScore());
        // The coins picked up in the daily run are kept: their count times the value of one is
        // added to the earlier total.
        Assert.Equal(coins + g.Pc.coinsInOneGame * Run.PlayerController.CoinValue, saved.getCoins());
        // The doubled dollar sign makes single braces plain text and double ones a value. Line
        // breaks and indentation are stripped from the file, so only its content is compared.
        Assert.Equal($$"""{"2027-01-01": {{score}}}""", File.ReadAllText(Path.Combine(g.Dir, GameController.DailyFile))
            .Replace("\n", "").Replace("  ", "").Replace("\r", ""));

        var dir = g.Dir;
        // This game reads the first one's folder without owning it, so disposing it leaves the
        // files for the next game.
        using (var again = Game(3, Day, dir)) Assert.Equal("TODAY: " + score, again.Text("dailyText"));
        using (var tomorrow = Game(3, Day.AddDays(1), dir))
            Assert.Equal("TODAY: NOT PLAYED", tomorrow.Text("dailyText"));
    }

    [Fact]
    public void A_session_with_a_daily_run_verifies_on_the_day_it_was_played()
    {
        using var s = new ReplayTests.Session(prepare: gc => gc.level = 2);
        // The clock is replaced before the first step, so the whole recorded session is played on
        // that day.
        s.Host.Runtime.Services.Set(new DailyClock(() => Day));
        s.Host.Step(5);
        Assert.True(s.Host.Press("Daily"));
        Assert.True(s.Host.StepUntil(() => s.Gc.watchVideo || s.Gc.gameover, 4000), "the daily run never ended");
        s.Host.Step(60);
        // The verifier is handed only the closed session and no clock, so the match has to come
        // from what the session carries.
        var check = ReplayVerifier.Verify(s.Close());
        Assert.True(check.Matches, $"diverged at {check.DivergedAt}, end matches: {check.EndMatches}");
    }
}
