/*
 * Fills the boosts page with three upgrade cards, all laid out by one routine from a small table.
 * Build creates the purchase sound, then passes each table row to BuildCard, which makes the card
 * and stores its duration and price labels in the game controller's fields. From then on the price
 * is read through the row's delegate, both by the price tag and by the purchase effect. The
 * context's boosts page, controller, art and sounds must be set before Build runs.
 */
using System.Numerics;
using Plummet.Content;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Progression;

namespace Plummet.Screens;

/// <summary>The shop's BOOSTS page: one card per power-up upgrade, with its duration and a buy button showing the
/// price.</summary>
public static class ShopBoostsPage
{
    /// <summary>
    /// Wire takes the duration label first and the price label second; both are Text, so swapping
    /// them still compiles but puts each in the other's field. Price is a function because upgrades
    /// change the value, so it has to be read afresh.
    /// </summary>
    private sealed record Card(string Title, string Blurb, Sprite Icon, Color Tint, string Op, string DurationName,
        string PriceName, Func<GameController, Action> Buy, Action<GameController, Text, Text> Wire,
        Func<GameController, int> Price);

    public static void Build(SceneContext ctx)
    {
        var s = ctx.Scene;
        var gc = ctx.Gc;
        var art = ctx.Art;

        // The purchase sound, which the ball page's purchases play too.
        var purchase = s.Create("newBallAudio", gc.Object).AddComponent<AudioSource>();
        purchase.clip = ctx.Sounds.Purchase;
        gc.newBallAudio = purchase;

        Card[] cards =
        [
            new("TURBO DIVE", "Dive and smash through platforms for longer.", art.Turbo, new Color(1f, 0.55f, 0.15f),
                "UpdateTurbo", "turboTimeText", "turboUpdatePriceText", g => g.UpdateTurbo,
                (g, d, p) => (g.turboTimeText, g.turboUpdatePriceText) = (d, p), static g => g.turboUpdatePrice),
            new("MAGNET", "Pull in nearby coins for longer.", art.Magnet, new Color(0.3f, 0.6f, 1f),
                "UpdateMagnet", "magnetTimeText", "magnetUpdatePriceText", g => g.UpdateMagnet,
                (g, d, p) => (g.magnetTimeText, g.magnetUpdatePriceText) = (d, p), static g => g.magnetUpdatePrice),
            new("SCORE x2", "Double the score for longer.", art.Multiplier, new Color(0.7f, 0.35f, 1f),
                "UpdateScoreMultiplier", "xTimeText", "xUpdatePriceText", g => g.UpdateScoreMultiplier,
                (g, d, p) => (g.xTimeText, g.xUpdatePriceText) = (d, p), static g => g.xUpdatePrice),
        ];
        // Centres fall at y 215, 0 and -215; with cards 195 high that leaves a gap of 20 between
        // neighbours.
        for (var i = 0; i < cards.Length; i++)
            BuildCard(s, art, gc, ctx.BoostsPage, cards[i], new Vector2(0f, 215f - i * 215f));
    }

    private static void BuildCard(Scene s, Art art, GameController gc, SceneObject page, Card c, Vector2 at)
    {
        var card = UiKit.Panel(s, c.Op + "Card", page, at, new Vector2(490f, 195f), new Color(1f, 1f, 1f, 0.07f), 24f);
        var iconBg = UiKit.Node(s, c.Op + "IconBack", card, new Vector2(-165f, 25f), new Vector2(104f, 104f));
        var bg = iconBg.AddComponent<Image>();
        bg.color = c.Tint * new Color(1f, 1f, 1f, 0.25f);
        // Half of the 104 side, which rounds the square into a disc.
        bg.cornerRadius = 52f;
        UiKit.Icon(s, c.Op + "Icon", iconBg, Vector2.Zero, 76f, c.Icon);
        var duration = UiKit.Label(s, c.DurationName, card, new Vector2(-165f, -60f), new Vector2(140f, 44f), "",
            UiKit.Heading, UiKit.Gold);

        UiKit.Label(s, c.Op + "Title", card, new Vector2(65f, 60f), new Vector2(320f, 40f), c.Title, UiKit.Heading,
            align: TextAnchor.MiddleLeft);
        UiKit.Label(s, c.Op + "Blurb", card, new Vector2(65f, 10f), new Vector2(320f, 52f),
            c.Blurb + " +1s per upgrade.", UiKit.Small, UiKit.Dim, TextAnchor.MiddleLeft);

        // c.Buy(gc) runs once here and only returns the controller's method as the click handler;
        // the purchase waits for a press.
        var buy =
            UiKit.Button(s, c.Op, card, new Vector2(65f, -55f), new Vector2(320f, 64f), "", c.Buy(gc), UiKit.Good);
        UiKit.Label(s, c.Op + "Caption", buy.Object, new Vector2(-70f, 0f), new Vector2(150f, 60f), "UPGRADE",
            UiKit.Body);
        UiKit.Icon(s, c.Op + "Coin", buy.Object, new Vector2(35f, 0f), 32f, art.CoinIcon, AuthoredColors.Accent);
        var price = UiKit.Label(s, c.PriceName, buy.Object, new Vector2(105f, 0f), new Vector2(100f, 60f), "",
            UiKit.Body, align: TextAnchor.MiddleLeft);

        c.Wire(gc, duration, price);

        // Greyed with the price in red while the coins fall short; still pressable, so a refused upgrade clicks.
        var tag = buy.Object.AddComponent<PriceTag>();
        tag.gc = gc;
        tag.price = c.Price;
        tag.label = price;
        tag.face = buy.Object.GetComponent<Image>();
        tag.affordableFace = UiKit.Good;
        // Each purchase raises the price: the card pops and sparkles round the power-up.
        var burst = UiKit.Icon(s, c.Op + "Burst", iconBg, Vector2.Zero, 150f, art.Burst, UiKit.Gold);
        // The watched count is the price itself, so only a rise plays the effect: 100 to 150, say,
        // does, while an unchanged price does not. The first reading just sets the baseline.
        ShopFeedback.Add(card, burst.Object, () => c.Price(gc));
    }
}
