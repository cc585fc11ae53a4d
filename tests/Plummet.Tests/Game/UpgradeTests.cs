/*
 * Checks what a boost purchase does to the coins, price, duration, sound and vibration, mostly by
 * pressing the shop's buttons in a headless game and reading the labels back. Tests that need a
 * certain balance build one fixture and restart from it with chosen values, so the labels are
 * written by a normal start. The boosts page has to be opened before its labels and buttons are
 * used. The magnet test calls the purchase method directly and looks at the stored numbers
 * instead.
 */
namespace Plummet.Tests.Game;

/// <summary>The three upgrade buttons on the shop's boosts page.</summary>
public class UpgradeTests
{
    private static void OpenBoosts(GameFixture g)
    {
        // The shop is activated before its tab is pressed, and a refused press fails here rather
        // than in a later label check.
        g.Gc.shop!.SetActive(true);
        Assert.True(g.Host.Press("BoostsPageTab"));
    }

    [Theory]
    [InlineData("UpdateTurbo", "turboTimeText", "turboUpdatePriceText", "5s", "6s")]
    [InlineData("UpdateMagnet", "magnetTimeText", "magnetUpdatePriceText", "8s", "9s")]
    [InlineData("UpdateScoreMultiplier", "xTimeText", "xUpdatePriceText", "8s", "9s")]
    public void Exactly_the_price_buys_one_second_and_one_coin_short_only_clicks(
        string button, string duration, string price, string before, string after)
    {
        using var first = new GameFixture();
        using var g = SavedGame.Restart(first, gc => gc.coins = 199);
        OpenBoosts(g);
        Assert.Equal(before, g.Text(duration));
        Assert.Equal("200", g.Text(price));
        // Opening the page may have made sounds, and the clip list below must hold those of this
        // press alone.
        g.Rt.Recorder.SoundsStarted.Clear();

        Assert.True(g.Host.Press(button));
        Assert.Equal(["click"], g.Rt.Recorder.Clips);
        Assert.Empty(g.Rt.Recorder.VibrationLengths);
        Assert.Equal(199, g.Gc.coins);
        Assert.Equal(before, g.Text(duration));
        Assert.Equal("200", g.Text(price));
        // These are the stored numbers behind the labels: a turbo of 4 reads as 5s, and a magnet
        // or multiplier of 100 as 8s.
        Assert.Equal((4, 100f, 100f), (g.Gc.turboTime, g.Gc.magnetTime, g.Gc.xTime));

        g.Gc.coins = 200;
        g.Rt.Recorder.SoundsStarted.Clear();
        Assert.True(g.Host.Press(button));
        Assert.Equal(["purchase"], g.Rt.Recorder.Clips);
        Assert.Equal([10], g.Rt.Recorder.VibrationLengths);
        Assert.Equal(0, g.Gc.coins);
        Assert.Equal("0", g.Text("GameCoins"));
        Assert.Equal(after, g.Text(duration));
        Assert.Equal("600", g.Text(price));

        // Saved with the purchase: the next start writes the same texts.
        using var again = g.Restart();
        again.Frames(1);
        OpenBoosts(again);
        Assert.Equal(after, again.Text(duration));
        Assert.Equal("600", again.Text(price));
        Assert.Equal(0, again.Gc.coins);
    }

    [Fact]
    public void The_first_magnet_purchase_lengthens_the_magnet_by_one_second_of_timer()
    {
        using var g = new GameFixture();
        g.Frames(1);
        g.Gc.UpdateMagnet();
        // With 100 shown as 8s, one second is 100 / 8 = 12.5 units, hence 112.5.
        Assert.Equal(112.5f, g.Gc.magnetTime);
        Assert.Equal(600, g.Gc.magnetUpdatePrice);
        Assert.Equal(100f, g.Gc.xTime);
        Assert.Equal(4, g.Gc.turboTime);
    }

    [Fact]
    public void The_tenth_turbo_purchase_costs_3800_and_leaves_15s_and_4200_and_there_is_no_cap()
    {
        using var first = new GameFixture();
        using var g = SavedGame.Restart(first, gc =>
        {
            gc.turboTime = 13;
            gc.turboUpdatePrice = 3800;
            // Enough for exactly three purchases, as each one raises the price by 400. The balance
            // goes from 12600 to 8800 after the first and to 0 after the third, when the price
            // stands at 5000.
            gc.coins = 3800 + 4200 + 4600;
        });
        OpenBoosts(g);
        Assert.Equal("14s", g.Text("turboTimeText"));
        Assert.Equal("3800", g.Text("turboUpdatePriceText"));

        g.Host.Press("UpdateTurbo");
        Assert.Equal("15s", g.Text("turboTimeText"));
        Assert.Equal("4200", g.Text("turboUpdatePriceText"));
        Assert.Equal(8800, g.Gc.coins);

        g.Host.Press("UpdateTurbo");
        g.Host.Press("UpdateTurbo");
        Assert.Equal("17s", g.Text("turboTimeText"));
        Assert.Equal("5000", g.Text("turboUpdatePriceText"));
        Assert.Equal(0, g.Gc.coins);
    }
}
