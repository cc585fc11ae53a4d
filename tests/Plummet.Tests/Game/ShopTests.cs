/*
 * Plays the ball shop in the running scene: what it offers, what a purchase costs and unlocks,
 * which ball is selected, and what a restart keeps. Tests that need coins or owned balls set them
 * through SavedGame.Restart, which hands back a game started with those values. OpenShop then
 * opens the panel and empties the recorder, and buttons are pressed by name. Buying and selecting
 * act on the ball named by the UI's selected object, so tests can also set that object themselves
 * and call the methods directly.
 */
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Tests.Game;

/// <summary>The ball shop through the real scene: the first run's shop, buying, selecting, the blue theme at 20
/// balls and presses that name no ball.</summary>
public class ShopTests
{
    /// <summary>Owns balls 0 to <paramref name="last"/>, with the count to match.</summary>
    private static void Own(GameController gc, int last)
    {
        // The array and the count are separate fields and must agree: a last of 17 marks balls 0
        // to 17 and gives a count of 18.
        for (var n = 0; n <= last; n++) gc.BoughtBalls[n] = true;
        gc.unlockedBalls = last + 1;
    }

    private static void OpenShop(GameFixture g)
    {
        Assert.True(g.Host.Press("Shop"));
        Assert.True(g.Gc.shopping);
        // Cleared after the press, so that the click which opens the shop is not counted with the
        // sounds a test checks.
        g.Rt.Recorder.SoundsStarted.Clear();
        g.Rt.Recorder.Vibrations.Clear();
    }

    /// <summary>
    /// Reads the sprite on the ball itself, so a test sees that a selection reached the scene and
    /// not just the controller's number.
    /// </summary>
    private static Sprite? BallSprite(GameFixture g) =>
        g.Host.FindAny("Sphere")!.GetComponent<SpriteRenderer>()!.sprite;

    [Fact]
    public void First_run_shop_has_ball_zero_ticked_and_every_other_ball_for_sale()
    {
        using var g = new GameFixture();
        g.Frames(1);
        OpenShop(g);
        // The first run's 200 coins are exactly the price of one ball, which other tests here rely
        // on to buy without preparing a save.
        Assert.Equal("200", g.Text("GameCoins"));
        Assert.Equal("1/49", g.Text("shopBallCounts"));
        Assert.True(g.Shown("ballTicks0"));
        Assert.False(g.Shown("select0"));
        Assert.False(g.Shown("Buy0"));
        for (var n = 1; n < 49; n++)
        {
            Assert.True(g.Shown("Buy" + n), "Buy" + n);
            Assert.Equal("200", g.Text("Buy" + n + "Text"));
            Assert.False(g.Shown("select" + n));
            Assert.False(g.Shown("ballTicks" + n));
        }
        Assert.Same(g.Gc.Balls[0], BallSprite(g));
        // 49 designs, no two painted alike.
        Assert.Equal(49,
            g.Gc.Balls.Select(b => Convert.ToHexString(System.Runtime.InteropServices.MemoryMarshal.AsBytes(b!.Pixels)))
            .Distinct().Count());
    }

    /// <summary>
    /// The click is heard in the rows where the coins left cannot cover another ball: 200 leaves 0
    /// and 199 stays 199, while 400 leaves 200 and gives only the purchase sound. The last row
    /// still buys, with both switches off.
    /// </summary>
    [Theory]
    [InlineData(200, true, true, true, new[] { "purchase", "click" }, 1)]
    [InlineData(400, true, true, true, new[] { "purchase" }, 1)]
    [InlineData(199, true, true, false, new[] { "click" }, 0)]
    [InlineData(200, false, false, true, new string[0], 0)]
    public void A_buy_press_pays_200_coins_when_it_can_with_its_sounds_and_vibration(
        int coins, bool audio, bool vibrate, bool buys, string[] sounds, int vibrations)
    {
        using var first = new GameFixture();
        using var g = SavedGame.Restart(first, gc => { gc.coins = coins; gc.audioOn = audio; gc.vibrateOn = vibrate; });
        OpenShop(g);
        Assert.True(g.Host.Press("Buy7"));

        // With 400 coins a purchase leaves 200; with 199 nothing is bought and all 199 stay.
        var left = buys ? coins - 200 : coins;
        Assert.Equal(sounds, g.Rt.Recorder.Clips);
        // One vibration of length 10 for a purchase; a count of zero makes the expected list
        // empty.
        Assert.Equal(Enumerable.Repeat(10, vibrations), g.Rt.Recorder.VibrationLengths);
        Assert.Equal(left, g.Gc.coins);
        Assert.Equal(left.ToString(), g.Text("GameCoins"));
        Assert.Equal(buys, g.Gc.BoughtBalls[7]);
        Assert.Equal(buys ? "2/49" : "1/49", g.Text("shopBallCounts"));
        Assert.Equal(!buys, g.Shown("Buy7"));
        Assert.Equal(buys, g.Shown("select7"));
        Assert.True(g.Shown("ballTicks0"), "a purchase does not select");

        // The restarted game knows only what was saved, so the purchase must have been written
        // without any save call here.
        using var again = g.Restart();
        again.Frames(1);
        Assert.Equal(left, again.Gc.coins);
        Assert.Equal(buys, again.Gc.BoughtBalls[7]);
        Assert.Equal(buys ? 2 : 1, again.Gc.unlockedBalls);
        OpenShop(again);
        Assert.Equal(!buys, again.Shown("Buy7"));
        Assert.Equal(buys, again.Shown("select7"));
    }

    [Fact]
    public void Buying_seven_then_selecting_seven_and_zero_moves_the_tick_and_the_ball_sprite()
    {
        using var g = new GameFixture();
        g.Frames(1);
        OpenShop(g);
        // Spends all 200 starting coins; selecting afterwards costs nothing.
        Assert.True(g.Host.Press("Buy7"));
        Assert.True(g.Host.Press("select7"));
        Assert.Equal(7, g.Gc.selectedBall);
        Assert.True(g.Shown("ballTicks7"));
        Assert.False(g.Shown("select7"));
        Assert.False(g.Shown("ballTicks0"));
        Assert.True(g.Shown("select0"));
        // No frame is stepped after the press, so the sprite must change within it.
        Assert.Same(g.Gc.Balls[7], BallSprite(g));

        // The choice survives a restart, sprite and tick included.
        using var again = g.Restart();
        again.Frames(1);
        Assert.Same(again.Gc.Balls[7], BallSprite(again));
        OpenShop(again);
        Assert.True(again.Shown("ballTicks7"));
        Assert.True(again.Shown("select0"));
        Assert.False(again.Shown("Buy7"));

        Assert.True(again.Host.Press("select0"));
        // The recorder was emptied when the shop opened, so this one click belongs to the
        // selection.
        Assert.Equal(["click"], again.Rt.Recorder.Clips);
        Assert.True(again.Shown("ballTicks0"));
        Assert.False(again.Shown("select0"));
        Assert.True(again.Shown("select7"));
        Assert.False(again.Shown("ballTicks7"));
        Assert.Same(again.Gc.Balls[0], BallSprite(again));
    }

    [Fact]
    public void The_twentieth_ball_unlocks_the_blue_theme_at_once_and_the_count_follows_at_the_next_load()
    {
        using var first = new GameFixture();
        // Starts with 18 balls and the coins for exactly two more, so the purchases land on either
        // side of the threshold: 19, then 20.
        using var g = SavedGame.Restart(first, gc => { Own(gc, 17); gc.coins = 400; });
        OpenShop(g);
        Assert.True(g.Host.Press("Buy18"));
        Assert.Equal("19/49", g.Text("shopBallCounts"));
        // Checked at 19 to show that the theme does not unlock one ball early.
        Assert.False(g.Gc.blueColour);
        Assert.True(g.Host.Press("Buy19"));
        Assert.Equal("20/49", g.Text("shopBallCounts"));
        Assert.True(g.Gc.blueColour);

        Assert.True(g.Host.Press("ThemesPageTab"));
        Assert.True(g.Host.Find("BlueColour")!.GetComponent<Button>()!.interactable);
        Assert.False(g.Shown("Locks1"));
        Assert.False(g.Shown("blueinfo"));
        // The theme can already be used but the count still says 3; it becomes 4 after the restart
        // below.
        Assert.Equal("3/12", g.Text("shopThemesCounts"));

        using var again = g.Restart();
        again.Frames(1);
        // The theme was unlocked before the restart, so the new start must not announce it as new.
        Assert.False(again.Shown("newThemeAdded"));
        OpenShop(again);
        Assert.True(again.Host.Press("ThemesPageTab"));
        Assert.Equal("4/12", again.Text("shopThemesCounts"));
    }

    [Fact]
    public void The_purchase_of_the_fifth_ball_makes_the_unlock_balls_reward_collectable_at_once()
    {
        using var first = new GameFixture();
        // Balls 0 to 3 make four owned, one short of the five that the reward needs.
        using var g = SavedGame.Restart(first, gc => Own(gc, 3));
        // The badge is hidden beforehand, so the "1" below can only come from the purchase.
        Assert.False(g.Shown("canCollectChallengesNumber"));
        OpenShop(g);
        Assert.True(g.Host.Press("Buy4"));
        Assert.Equal(5, g.Gc.unlockedBalls);
        Assert.Equal(1, g.Gc.canCollectunlockballsChallenge);
        Assert.Equal("1", g.Text("canCollectChallengesNumber"));
        Assert.True(g.Gc.unlockballsRewardCollectButton!.ActiveSelf);

        using var again = g.Restart();
        again.Frames(1);
        // Still 1 and not 2: loading the save keeps the waiting reward without granting it again.
        Assert.Equal(1, again.Gc.canCollectunlockballsChallenge);
    }

    /// <summary>Only "Buy" or "select" followed by a ball number in plain decimal names a ball, and only an owned
    /// ball can be selected.</summary>
    [Theory]
    [InlineData("Buy0", true)]
    [InlineData("Buy49", true)]
    [InlineData("Buy07", true)]
    [InlineData("Buy+7", true)]
    [InlineData("Buy", true)]
    [InlineData("buy7", true)]
    [InlineData("select7", true)]
    [InlineData("select49", false)]
    [InlineData("select-1", false)]
    [InlineData("select07", false)]
    [InlineData("select7", false)] // not owned
    [InlineData("Buy7", false)]
    public void A_press_whose_name_names_no_ball_it_may_take_changes_nothing(string name, bool buy)
    {
        using var g = new GameFixture();
        g.Frames(1);
        // A bare object with the wanted name takes the place of a button, since a name such as
        // "Buy+7" belongs to no real card. The balls run from 0 to 48, so 49 is the first number
        // past the end.
        g.Rt.Ui.SetSelectedObject(g.Rt.Scene.Create(name));
        if (buy) g.Gc.BuyBall();
        else g.Gc.SelectBall();
        // The 200 coins would pay for a ball, so an unchanged amount means the name was refused
        // and not the price.
        Assert.Equal(200, g.Gc.coins);
        Assert.Equal(1, g.Gc.unlockedBalls);
        Assert.Equal(1, g.Gc.BoughtBalls.Count(b => b));
        Assert.Equal(0, g.Gc.selectedBall);
        Assert.True(g.Gc.ballTicks[0]!.ActiveSelf);
        Assert.Same(g.Gc.Balls[0], BallSprite(g));
    }

    [Fact]
    public void A_bought_ball_cannot_be_bought_twice()
    {
        using var first = new GameFixture();
        using var g = SavedGame.Restart(first, gc => gc.coins = 1000);
        OpenShop(g);
        Assert.True(g.Host.Press("Buy7"));
        // The button is hidden once the ball is owned, so it is fetched with FindAny and the
        // method is called directly, getting past the protection that hiding gives.
        g.Rt.Ui.SetSelectedObject(g.Host.FindAny("Buy7"));
        g.Gc.BuyBall();
        // One payment of 200 from 1000; a second would leave 600.
        Assert.Equal(800, g.Gc.coins);
        Assert.Equal(2, g.Gc.unlockedBalls);
    }

    [Fact]
    public void A_saved_selected_ball_out_of_range_falls_back_to_ball_zero()
    {
        using var first = new GameFixture();
        // Valid numbers are 0 to 48. The bad value goes in through the save, so the check has to
        // happen while loading.
        using var g = SavedGame.Restart(first, gc => gc.selectedBall = 77);
        Assert.Equal(0, g.Gc.selectedBall);
        Assert.Same(g.Gc.Balls[0], BallSprite(g));
        OpenShop(g);
        Assert.True(g.Shown("ballTicks0"));
    }

    [Fact]
    public void The_shop_opens_with_a_click_and_closes_by_its_button_or_the_back_key()
    {
        using var g = new GameFixture();
        g.Frames(1);
        g.Rt.Recorder.SoundsStarted.Clear();
        Assert.True(g.Host.Press("Shop"));
        Assert.True(g.Shown("shop"));
        Assert.Equal(["click"], g.Rt.Recorder.Clips);
        Assert.True(g.Host.Press("BackToMenu"));
        Assert.False(g.Shown("shop"));
        Assert.False(g.Gc.shopping);

        Assert.True(g.Host.Press("Shop"));
        g.Host.Key(Key.Back);
        g.Frames(3);
        Assert.False(g.Shown("shop"));
        Assert.False(g.Gc.shopping);
        // The same key press must not also pause the game once it has closed the shop.
        Assert.False(g.Gc.paused);
    }
}
