using System.Numerics;
using Plummet.Engine;

namespace Plummet;

/// <summary>The shop's ball page: all 49 balls in a 7 × 7 grid, each cell with the ball's picture and, below it,
/// its buy button, its select button or its tick; the owned count in the shop's header. Authored as the shop
/// steps of the menu build expect: every buy button shown, every select button and tick hidden.</summary>
public static class ShopBallsPage
{
    private const int Columns = 7;
    private static readonly Vector2 Cell = new(72f, 92f);
    private static readonly Vector2 Step = new(74f, 96f);
    /// <summary>Centre of the top-left cell on the page; the shop's tab bar overlaps the page's top edge.</summary>
    private static readonly Vector2 First = new(-222f, 289f);
    private static readonly Vector2 ButtonSize = new(66f, 28f);
    private static readonly Color BuyColor = new(0.56f, 0.42f, 0.1f);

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
            var bg = cell.AddComponent<Image>();
            bg.color = new Color(1f, 1f, 1f, 0.07f);
            bg.cornerRadius = 14f;
            UiKit.Icon(s, "ballPicture" + GameController.Decimal(n), cell, new Vector2(0f, 16f), 56f, gc.Balls[n]!);

            var slot = new Vector2(0f, -30f);
            if (n > 0)
            {
                var buy = UiKit.Button(s, "Buy" + GameController.Decimal(n), cell, slot, ButtonSize, GameController.Decimal(GameController.BallPrice),
                    gc.BuyBall, BuyColor, UiKit.Small, art.CoinIcon);
                var coin = buy.Transform.GetChild(0).Object;
                coin.Name = "buyballcoins" + GameController.Decimal(n);
                var coinImage = coin.GetComponent<Image>()!;
                coinImage.color = AuthoredColors.Accent;
                gc.BallBuyButtons[n] = buy;
                gc.buyballcoins[n] = coinImage;
            }

            var select = UiKit.Button(s, "select" + GameController.Decimal(n), cell, slot, ButtonSize, "USE", gc.SelectBall, UiKit.ButtonColor, UiKit.Small);
            select.Object.SetActive(false);
            gc.selectBallButtons[n] = select.Object;

            var tick = UiKit.Icon(s, "ballTicks" + GameController.Decimal(n), cell, slot, 28f, art.Tick);
            tick.Object.SetActive(false);
            gc.ballTicks[n] = tick.Object;
        }

        // The owned count sits in the shop's header, beside the title.
        var header = UiKit.Node(s, "shopBallCountsBox", ctx.ShopPanel, new Vector2(200f, UiKit.HeaderY), new Vector2(110f, 44f));
        UiKit.Icon(s, "shopBallCountsIcon", header, new Vector2(-36f, 0f), 30f, gc.Balls[0]!, UiKit.Dim);
        gc.shopBallCounts = UiKit.Label(s, "shopBallCounts", header, new Vector2(16f, 0f), new Vector2(76f, 44f), "1/49", UiKit.Body, align: TextAnchor.MiddleLeft);
    }
}
