using System.Globalization;
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Run;
using Plummet.Screens;
using Plummet.Services;

namespace Plummet.Tools;

/// <summary>What the tour visits, in order: each step acts as a player would and waits for what it brings about
/// before the picture.</summary>
public sealed partial class Tour
{
    private IEnumerable<object?> Script()
    {
        yield return Until(() => rt.Input.SplashFinished && Gc != null, "the start-up splash to end", 10f);

        // A player some way into the game: level 7, coins to spend, a best score, rewards waiting, the gift ready.
        yield return Reload(Seasoned);
        yield return Seconds(0.6f);
        yield return Shot("menu");

        // A run with coins, power-ups and a rocket in sight.
        yield return Press(Key.Space);
        Ghost(true);
        Steer(true);
        yield return Seconds(1.2f);
        var rocket = ScatterAhead();
        yield return Seconds(0.5f);
        yield return Shot("run");
        rocket?.GetComponent<rocketfollow>()?.DestroyRocket();

        // The turbo dive: a pickup under the ball; the picture just after it smashes a platform.
        Place(Pc!.deepfallobject, Ball with { Z = 0f });
        yield return Until(() => Pc is { deepfall: true }, "the dive to start");
        var broken = Gc?.brokenPlatforms ?? 0;
        yield return Until(() => Gc is { } g && g.brokenPlatforms > broken, "a platform to break");
        yield return Seconds(0.15f);
        yield return Shot("dive");

        yield return Click("PauseButton");
        yield return Until(() => Gc is { paused: true }, "the pause");
        yield return RealSeconds(0.3f);
        yield return Shot("pause");
        yield return Click("Resume");
        yield return Until(() => Gc is { paused: false }, "the resume");
        Steer(true); // a fresh touch: the press on the panel still holds the user interface's selection
        yield return Until(() => Pc is { deepfall: false } && rt.Time.TimeScale >= 1f, "the dive to end", 12f);

        // The one revive of the run: a platform right under the ball at level 7.
        yield return Seconds(0.4f);
        Steer(false);
        Ghost(false);
        PlatformUnderBall();
        yield return Until(() => Gc is { watchVideo: true }, "the revive offer");
        yield return Seconds(0.7f);
        yield return Shot("revive-offer");
        yield return Click("CoinsToRevive");
        yield return Seconds(0.25f);
        yield return Shot("revived");

        // The finish line right below: the level is won.
        Steer(true);
        yield return Seconds(0.8f);
        Place(Pc!.finish, new Vector3(2.26f, MathF.Floor(Ball.Y) - 3f, 0f));
        yield return Until(() => Gc?.levelPassed is { ActiveSelf: true }, "the win");
        Steer(false);
        yield return Seconds(0.8f);
        yield return Shot("win");
        yield return Until(() => Gc is { win: true }, "the win to take taps");
        yield return TapToReload();

        // Level 8 ends on a platform; the revive of this series of levels is spent. The best score is set low first, so
        // the game-over card shows the new-best mark.
        yield return Reload(g =>
        {
            Seasoned(g);
            g.level = 8;
            g.diedOnce = true;
            g.onehighscore = 300;
        }, lowBest: true);
        yield return Seconds(0.3f);
        yield return Press(Key.Space);
        Ghost(true);
        Steer(true);
        yield return Seconds(1.5f);
        Steer(false);
        Ghost(false);
        PlatformUnderBall();
        yield return Until(() => Gc is { gameover: true } or { watchVideo: true }, "the fatal contact");
        if (Gc is { watchVideo: true }) yield return Click("TimerButton");
        yield return Until(() => Gc is { gameover: true }, "the game over");
        yield return Seconds(0.35f); // the banner has popped in; the explosion still glows
        yield return Shot("game-over");
        yield return TapToReload();

        // The menu's screens.
        yield return Seconds(0.4f);
        yield return Click("challengesButton");
        yield return Until(() => Gc is { challenge: true }, "the challenges");
        yield return Seconds(0.3f);
        yield return Shot("challenges");
        yield return Click("Challenges");
        yield return Until(() => Gc is { challenge: false }, "the challenges to close");

        yield return Click("Shop");
        yield return Until(() => Gc is { shopping: true }, "the shop");
        yield return Seconds(0.3f);
        yield return Shot("shop-balls");
        yield return Click("Buy1");
        yield return Seconds(0.12f);
        yield return Shot("shop-bought");
        yield return Click("ThemesPageTab");
        yield return Until(() => rt.Scene.Find("ThemesPage") != null, "the themes page");
        yield return Click("redinfo");
        yield return Seconds(0.3f);
        yield return Shot("shop-themes");
        yield return Click("BoostsPageTab");
        yield return Until(() => rt.Scene.Find("BoostsPage") != null, "the boosts page");
        yield return Seconds(0.3f);
        yield return Shot("shop-boosts");

        // Too few coins: the prices the player cannot pay show as such.
        Gc!.coins = 150;
        GameController.SetText(Pc?.GameCoins, "150");
        yield return Click("BallsPageTab");
        yield return Seconds(0.2f);
        yield return Shot("shop-short");
        yield return Click("BoostsPageTab");
        yield return Seconds(0.2f);
        yield return Shot("shop-boosts-short");
        yield return Click("BackToMenu");
        yield return Until(() => Gc is { shopping: false }, "the shop to close");

        yield return Click("Settings");
        yield return Until(() => Gc is { settings: true }, "the settings");
        yield return Seconds(0.3f);
        yield return Shot("settings");
        yield return Press(Key.Back);
        yield return Until(() => Gc is { settings: false }, "the settings to close");

        yield return Click("OpenEarnCoins");
        yield return Until(() => Gc?.EarnCoinsPanel is { ActiveSelf: true }, "the earn-coins offer");
        yield return Seconds(0.3f);
        yield return Shot("earn-coins");
        yield return Until(() => rt.Services.Get<IAdvertising>().IsReady(), "a video to be ready");
        yield return Click("Earn50Coins");
        yield return Until(() => rt.Overlay != null, "the rewarded clip");
        yield return RealSeconds(RewardedClip.SkipAfter + 0.6f);
        yield return Shot("rewarded-clip");
        yield return Until(() => !rt.OverlayActive, "the clip to end", RewardedClip.Length + 3f);
        yield return Seconds(0.3f);

        SeedLeaderboard();
        yield return Click("ShowLeaderBoard");
        yield return Until(() => rt.Overlay != null, "the leaderboard");
        yield return RealSeconds(0.3f);
        yield return Shot("leaderboard");
        yield return Press(Key.Back);
        yield return Until(() => !rt.OverlayActive, "the leaderboard to close");

        // A first start: the tutorial on the first touch, the jump hint a second into the first run.
        yield return FreshStart();
        yield return Seconds(0.4f);
        yield return Tap();
        yield return Until(() => Gc is { watchingTutorial: true }, "the tutorial");
        yield return Seconds(0.3f);
        yield return Shot("tutorial");
        yield return Seconds(1.1f);
        yield return Shot("tutorial-moving");
        yield return Click("OpenTutorial");
        yield return Until(() => Gc is { watchingTutorial: false }, "the tutorial to close");
        yield return Seconds(0.3f);
        yield return Tap();
        yield return Until(() => Gc is { isFirstJumping: true }, "the jump hint");
        yield return Seconds(0.5f);
        yield return Shot("jump-hint");
        yield return Tap();

        // Reaching level 30 unlocks a theme: the pop-up greets the next menu, then rises away.
        yield return Reload(AtThemeMilestone);
        yield return Seconds(0.5f);
        yield return Shot("new-theme");
        yield return Until(() => Gc?.newThemeAdded?.GetComponent<Animator>() is { CurrentState: "NewThemeAddedUp" },
            "the pop-up to rise");
        yield return Seconds(0.4f);
        yield return Shot("new-theme-rising");
        // A run started while the pop-up shows takes it away: it never lies over the run's display.
        yield return Reload(AtThemeMilestone);
        yield return Seconds(0.5f);
        yield return Press(Key.Space);
        Ghost(true);
        Steer(true);
        yield return Seconds(0.6f);
        yield return Shot("new-theme-run");

        // Every theme: the menu, the shop's theme page with its tick, and a run.
        foreach (var theme in GameController.Themes)
        {
            var name = "theme-" + theme.Number.ToString("00", CultureInfo.InvariantCulture) + "-"
                + theme.Caption.ToLowerInvariant();
            yield return Reload(g =>
            {
                Seasoned(g);
                foreach (var t in GameController.Themes)
                    if (t.Flag != null) t.Flag(g) = true;
                g.currentColor = theme.Number;
            });
            yield return Seconds(0.3f);
            yield return Shot(name + "-menu");
            yield return Click("Shop");
            yield return Click("ThemesPageTab");
            yield return Until(() => rt.Scene.Find("ThemesPage") != null, "the themes page");
            yield return Seconds(0.2f);
            yield return Shot(name + "-shop");
            yield return Click("BackToMenu");
            yield return Until(() => Gc is { shopping: false }, "the shop to close");
            yield return Press(Key.Space);
            Ghost(true);
            Steer(true);
            yield return Seconds(1.3f);
            var r = ScatterAhead();
            yield return Seconds(0.5f);
            measureNext = theme.Caption;
            yield return Shot(name + "-run");
            yield return Click("PauseButton");
            yield return Until(() => Gc is { paused: true }, "the pause");
            yield return RealSeconds(0.2f);
            yield return Shot(name + "-pause");
            yield return Click("Resume");
            yield return Until(() => Gc is { paused: false }, "the resume");
            r?.GetComponent<rocketfollow>()?.DestroyRocket();
        }
        Steer(false);
    }

    /// <summary>A seasoned save at level 30 whose theme is not yet unlocked: the scene load unlocks it.</summary>
    private static void AtThemeMilestone(GameController g)
    {
        Seasoned(g);
        g.level = 30;
        g.goluboyColour = false;
    }

    /// <summary>The save of a player some way into the game.</summary>
    private static void Seasoned(GameController g)
    {
        g.timeToWatch = false;
        g.coins = 1460;
        g.level = 7;
        g.scoreCount = 860;
        g.onehighscore = 4210; // becomes the best score when saved
        g.diedOnce = false;
        g.gamesPlayed = 64;
        g.jumps = 180;
        g.gameswithoutcoins = 3;
        g.gameswithoutjumps = 4;
        g.deepDiveUsed = 31;
        g.magnetUsed = 12;
        g.brokenPlatforms = 20500;
        g.currentBreakPlatformsChallengeIndex = GameController.LastChallengeStep; // all five steps done and paid
        g.currentBreakPlatformsReward = 1000;
        g.zamrelColour = g.limeColour = true; // met by the counters above; no pop-up for them
        g.turboTime = 5;
        g.turboUpdatePrice = 400;
        g.vibrateOn = false;
        g.freegiftlefttime = 0f;
        var owned = new bool[GameController.BallCount];
        foreach (var n in new[] { 0, 3, 7, 12, 20, 33 }) owned[n] = true;
        g.BoughtBalls = owned;
        g.unlockedBalls = 6;
        g.selectedBall = 3;
    }
}
