using System.Numerics;
using Plummet.Content;
using Plummet.Engine;
using Plummet.Screens;

namespace Plummet.Tests.Game;

/// <summary>The shop as a finger meets it: a ball's whole card is its buy or select button, a purchase answers on
/// the card, and prices the coins cannot cover show as such yet still click.</summary>
public class ShopCardTests
{
    private static Vector2 CentreOf(GameFixture g, string name) => UIRect.RectOf(g.Host.Find(name)!).Center;

    [Theory]
    [InlineData(0f, 14f)]    // on the ball's picture
    [InlineData(-30f, 40f)]  // the card's upper corner
    [InlineData(0f, -30f)]   // the price pill
    public void A_press_anywhere_on_a_ball_card_buys_it_then_selects_it(float dx, float dy)
    {
        using var p = new PreparedGame(gc => gc.coins = 1000);
        var g = p.G;
        Assert.True(g.Host.Press("Shop"));
        var at = CentreOf(g, "ballCell7") + new Vector2(dx, dy);

        g.Host.Tap(at.X, at.Y, finger: 3);
        Assert.Equal("Buy7", g.Rt.Ui.SelectedObject?.Name);
        Assert.True(g.Gc.BoughtBalls[7]);
        Assert.Equal(800, g.Gc.coins);
        Assert.True(g.Shown("select7"));
        g.Frames(1);
        // The card pops and sparkles.
        Assert.Equal("Bought", g.Host.Find("ballCell7")!.GetComponent<Animator>()!.CurrentState);
        Assert.Equal("Burst", g.Host.Find("ballBurst7")!.GetComponent<Animator>()!.CurrentState);

        g.Host.Tap(at.X, at.Y, finger: 3);
        Assert.Equal("select7", g.Rt.Ui.SelectedObject?.Name);
        Assert.Equal(7, g.Gc.selectedBall);
        Assert.True(g.Shown("ballTicks7"));
        Assert.False(g.Shown("ballTicks0"));
        Assert.True(g.Shown("select0"));
    }

    [Theory]
    [InlineData("Buy7", "Buy7Price", 199)]
    [InlineData("UpdateTurbo", "UpdateTurbo", 199)]
    [InlineData("UpdateMagnet", "UpdateMagnet", 0)]
    public void A_price_the_coins_cannot_cover_shows_as_such_and_still_clicks(string button, string tagged, int coins)
    {
        using var p = new PreparedGame(gc => gc.coins = coins);
        var g = p.G;
        Assert.True(g.Host.Press("Shop"));
        Assert.True(g.Host.Press(button.StartsWith("Buy") ? "BallsPageTab" : "BoostsPageTab"));
        g.Frames(1);
        var tag = g.Host.Find(tagged)!.GetComponent<PriceTag>()!;
        Assert.False(tag.Affordable);
        Assert.Equal(PriceTag.ShortColor, tag.label!.color);
        Assert.Equal(PriceTag.ShortFace, tag.face!.color);
        Assert.True(g.Host.Find(button)!.GetComponent<Button>()!.interactable);

        g.Rt.Recorder.SoundsStarted.Clear();
        var at = CentreOf(g, button);
        g.Host.Tap(at.X, at.Y, finger: 3);
        Assert.Equal(["click"], g.Rt.Recorder.Clips);
        Assert.Equal(coins, g.Gc.coins);

        // Coins enough, and the same price shows in its own colours.
        g.Gc.coins = 5000;
        g.Frames(1);
        Assert.True(tag.Affordable);
        Assert.Equal(UiKit.Ink, tag.label.color);
        Assert.Equal(tag.affordableFace, tag.face.color);
    }
}
