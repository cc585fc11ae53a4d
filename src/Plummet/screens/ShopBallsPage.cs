using System.Numerics;
using Plummet.Content;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Progression;

namespace Plummet.Screens;

/// <summary>The shop's ball page: all 49 balls in a 7 × 7 grid. Each cell is one of three cards with the ball's
/// picture: its buy button with the price, its select button, or the selected ball's card with the tick; the owned
/// count in the shop's header. Authored as the shop steps of the menu build expect: every buy button shown, every
/// select button and tick hidden.</summary>
public static class ShopBallsPage
{
    private const int Columns = 7;
    private static readonly Vector2 Cell = new(72f, 92f);
    private static readonly Vector2 Step = new(74f, 96f);
    /// <summary>Centre of the top-left cell on the page; the shop's tab bar overlaps the page's top edge.</summary>
    private static readonly Vector2 First = new(-222f, 289f);
    private static readonly Vector2 PillSize = new(64f, 26f);
    private static readonly Vector2 PictureAt = new(0f, 14f);
    private const float PictureSize = 54f;
    private const float CardRadius = 14f;
    private static readonly Color BuyColor = new(0.56f, 0.42f, 0.1f);

    /// <summary>A card-sized button with the ball's picture; its label goes below the picture.</summary>
    private static Button CardButton(Scene s, string name, SceneObject cell, Sprite picture, Action onClick)
    {
        var b = UiKit.Button(s, name, cell, Vector2.Zero, Cell, "", onClick, new Color(0.17f, 0.18f, 0.22f));
        b.Object.GetComponent<Image>()!.cornerRadius = CardRadius;
        UiKit.Icon(s, name + "Picture", b.Object, PictureAt, PictureSize, picture);
        return b;
    }

    public static void Build(SceneContext ctx)
    {
        var s = ctx.Scene;
        var gc = ctx.Gc;
        var art = ctx.Art;
        var page = ctx.BallsPage;
        var count = GameController.BallCount;

        gc.Balls = BallSkins.All.ToArray<Sprite?>();
        gc.BallBuyButtons = new Button?[count];
        gc.buyballcoins = new Image?[count];
        gc.selectBallButtons = new SceneObject?[count];
        gc.ballTicks = new SceneObject?[count];

        for (var n = 0; n < count; n++)
        {
            var at = First + new Vector2(n % Columns * Step.X, -(n / Columns) * Step.Y);
            var cell = UiKit.Node(s, "ballCell" + GameController.Decimal(n), page, at, Cell);
            var picture = gc.Balls[n]!;
            var slot = new Vector2(0f, -30f);

            // The whole card is the button: a press anywhere on a ball for sale buys it, on an owned one selects it.
            if (n > 0)
            {
                var buy = CardButton(s, "Buy" + GameController.Decimal(n), cell, picture, gc.BuyBall);
                var pill = UiKit.Node(s, buy.Object.Name + "Price", buy.Object, slot, PillSize);
                var pillImage = pill.AddComponent<Image>();
                pillImage.color = BuyColor;
                pillImage.cornerRadius = PillSize.Y * 0.5f;
                var coinImage = UiKit.Icon(s, "buyballcoins" + GameController.Decimal(n), pill, new Vector2(-20f, 0f),
                    18f, art.CoinIcon, AuthoredColors.Accent);
                var price = UiKit.Label(s, buy.Object.Name + "Text", pill, new Vector2(9f, 0f),
                    new Vector2(44f, PillSize.Y), GameController.Decimal(GameController.BallPrice), UiKit.Small);
                var tag = pill.AddComponent<PriceTag>();
                tag.gc = gc;
                tag.price = static _ => GameController.BallPrice;
                tag.label = price;
                tag.face = pillImage;
                tag.affordableFace = BuyColor;
                gc.BallBuyButtons[n] = buy;
                gc.buyballcoins[n] = coinImage;
            }

            var select = CardButton(s, "select" + GameController.Decimal(n), cell, picture, gc.SelectBall);
            var use = UiKit.Node(s, select.Object.Name + "Pill", select.Object, slot, PillSize);
            var useImage = use.AddComponent<Image>();
            useImage.color = new Color(1f, 1f, 1f, 0.12f);
            useImage.cornerRadius = PillSize.Y * 0.5f;
            UiKit.Label(s, select.Object.Name + "Text", use, Vector2.Zero, PillSize, "USE", UiKit.Small);
            select.Object.SetActive(false);
            gc.selectBallButtons[n] = select.Object;

            // The selected ball's card: framed in green, with the tick.
            var selected = UiKit.Node(s, "ballTicks" + GameController.Decimal(n), cell, Vector2.Zero, Cell);
            var selectedImage = selected.AddComponent<Image>();
            selectedImage.color = UiKit.Good * new Color(0.45f, 0.45f, 0.45f);
            selectedImage.cornerRadius = CardRadius;
            UiKit.Icon(s, selected.Name + "Picture", selected, PictureAt, PictureSize, picture);
            UiKit.Icon(s, selected.Name + "Icon", selected, slot, 28f, art.Tick);
            selected.SetActive(false);
            gc.ballTicks[n] = selected;

            // A short pop and a ring of sparkles on the card when its ball is bought.
            var burst =
                UiKit.Icon(s, "ballBurst" + GameController.Decimal(n), cell, PictureAt, 96f, art.Burst, UiKit.Gold);
            var ball = n;
            ShopFeedback.Add(cell, burst.Object, () => gc.BoughtBalls.Length > ball && gc.BoughtBalls[ball] ? 1 : 0);
        }

        // The owned count sits in the shop's header, beside the title.
        var header =
            UiKit.Node(s, "shopBallCountsBox", ctx.ShopPanel, new Vector2(200f, UiKit.HeaderY), new Vector2(110f, 44f));
        UiKit.Icon(s, "shopBallCountsIcon", header, new Vector2(-36f, 0f), 30f, gc.Balls[0]!, UiKit.Dim);
        gc.shopBallCounts = UiKit.Label(s, "shopBallCounts", header, new Vector2(16f, 0f), new Vector2(76f, 44f),
            "1/49", UiKit.Body, align: TextAnchor.MiddleLeft);
    }
}
