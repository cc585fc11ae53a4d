using System.Numerics;
using Plummet.Content;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Progression;
using Plummet.Replays;
using Plummet.Services;

namespace Plummet.Screens;

/// <summary>The end of a level and the interruptions of a run: the win and game-over cards and the tap prompt, the
/// revive offer with its countdown ring, the earn-coins panel and its menu button, and the restart button of the
/// pause panel. Neither card nor the prompt takes a tap: the tap that continues must reach the game.</summary>
public static class OutcomeScreen
{
    public static void Build(SceneContext ctx)
    {
        var s = ctx.Scene;
        var c = ctx.Canvas;
        var gc = ctx.Gc;
        var art = ctx.Art;
        gc.Player ??= ctx.Pc.Object;
        gc.PlayerAnim = ctx.PlayerAnim;

        // ---- the outcome cards: the win's and the game over's, in the same place and of the same make ----
        var cards = c.AddComponent<OutcomeCards>();
        cards.gc = gc;
        cards.pc = ctx.Pc;
        var passed = BuildCard(ctx, "levelPassed", "LEVEL PASSED!", UiKit.Gold, cards.win, withStar: true);
        UiKit.Icon(s, "levelPassedStar", passed, new Vector2(0f, 126f), 48f, art.Star, UiKit.Gold);
        gc.levelPassed = passed;
        cards.gameOverCard = BuildCard(ctx, "gameOverBanner", "GAME OVER", UiKit.Bad, cards.over);
        CardButtons(ctx, cards.gameOverCard);

        // ---- the prompt that a tap goes on, at a win and after a game over: an invitation, bright and steady ----
        var tap = UiKit.Node(s, "winTap", c, new Vector2(270f, 300f), new Vector2(400f, 72f));
        var tapBg = tap.AddComponent<Image>();
        tapBg.color = UiKit.Good;
        tapBg.cornerRadius = 36f;
        tapBg.raisedEdge = 4f;
        UiKit.Icon(s, "winTapFinger", tap, new Vector2(-150f, 0f), 46f, art.Finger);
        UiKit.Label(s, "winTapText", tap, new Vector2(22f, 0f), new Vector2(330f, 72f), "TAP TO CONTINUE",
            UiKit.Heading, UiKit.Ink);
        var breathe = tap.AddComponent<Animator>();
        breathe.AddState("Breathe", 1.2f, loop: true).ScaleKey(0f, 1f).ScaleKey(0.6f, 1.06f).ScaleKey(1.2f, 1f);
        breathe.defaultState = "Breathe";
        tap.SetActive(false);
        gc.winTap = tap;

        BuildReviveOffer(ctx);
        BuildEarnCoins(ctx);

        // ---- the pause panel's restart, right under its resume button ----
        UiKit.Button(s, "PlayAgain", ctx.PauseCard, new Vector2(0f, 38f), new Vector2(280f, 60f), "RESTART",
            gc.PlayAgain, UiKit.ButtonColor, UiKit.Body);
    }

    /// <summary>The buttons under the game-over card: WATCH BEST RUN when the run that made the best score is kept,
    /// SAVE THIS RUN, and SAVE AS ANIMATION where a window can draw one, side by side.</summary>
    private static void CardButtons(SceneContext ctx, SceneObject card)
    {
        var rt = ctx.Scene.Runtime;
        var kept = BestRun.Kept(rt);
        // Whether this game can draw an animation is the host's, not the session's: a playback shows the same
        // card as the session it re-plays.
        var animates = rt.Outside(OutsideChannel.AnimationSaver, () => rt.Services.Find<IAnimationSaver>() != null);
        var count = (kept ? 1 : 0) + 1 + (animates ? 1 : 0);
        const float Room = 460f, Gap = 8f;
        var width = count == 1 ? 220f : (Room - Gap * (count - 1)) / count;
        var size = new Vector2(width, 44f);
        var i = 0;
        Vector2 Next() => new((i++ - (count - 1) * 0.5f) * (width + Gap), -192f);
        if (kept)
            BestRun.WatchButton(ctx.Scene, card, Next(), size, () => ReplayWatch.Best(rt));
        var said = UiKit.Label(ctx.Scene, "savedRunText", card, new Vector2(0f, 194f), new Vector2(460f, 44f), "",
            UiKit.Small, UiKit.Ink);
        said.shrinkToFit = true;
        said.Object.SetActive(false);
        SaveRunButton(ctx, card, said, Next(), size);
        // Three buttons share the row: a caption too long for one goes on two lines.
        if (animates) AnimationButton(ctx, card, said, Next(), size);
    }

    /// <summary>SAVE THIS RUN writes the run to a file to share, and the line over the card says where (or why it
    /// could not).</summary>
    private static void SaveRunButton(SceneContext ctx, SceneObject card, Text said, Vector2 at, Vector2 size)
    {
        var s = ctx.Scene;
        var gc = ctx.Gc;
        UiKit.Button(s, "SaveRun", card, at, size, "SAVE THIS RUN", () =>
        {
            if (gc.audioOn) gc.Select?.Play();
            said.Object.GetComponent<AnimationProgress>()?.Forget();
            said.text = SharedRun.Say(s.Runtime, saver => saver.SaveRun());
            said.Object.SetActive(true);
        }, UiKit.ButtonColor, UiKit.Small);
    }

    /// <summary>SAVE AS ANIMATION writes the run's last seconds as an animated picture, drawn by the window in the
    /// background; the line over the card says how far it is, with a bar, and then where it went.</summary>
    private static void AnimationButton(SceneContext ctx, SceneObject card, Text said, Vector2 at, Vector2 size)
    {
        var s = ctx.Scene;
        var gc = ctx.Gc;
        var bar = UiKit.Node(s, "animationBar", card, new Vector2(0f, 172f), new Vector2(300f, 6f))
            .AddComponent<Image>();
        bar.color = UiKit.Good;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0f;
        bar.Object.SetActive(false);
        var progress = said.Object.AddComponent<AnimationProgress>();
        progress.said = said;
        progress.bar = bar;
        UiKit.Button(s, "SaveAnimation", card, at, size, "SAVE AS ANIMATION", () =>
        {
            if (gc.audioOn) gc.Select?.Play();
            progress.Start(s.Runtime);
        }, UiKit.ButtonColor, UiKit.Small);
    }

    /// <summary>An opaque card with the outcome's title and three rows: the score, the best score (its caption
    /// turns into a gold NEW BEST! mark when it is one) and the coins the level brought.</summary>
    private static SceneObject BuildCard(SceneContext ctx, string name, string title, Color titleColor,
        OutcomeCards.Rows rows, bool withStar = false)
    {
        var s = ctx.Scene;
        var card = UiKit.Panel(s, name, ctx.Canvas, new Vector2(270f, 560f), new Vector2(460f, 320f), UiKit.CardColor);
        card.GetComponent<Image>()!.raycastTarget = false; // the tap that continues must reach the game
        UiKit.Label(s, name + "Title", card, new Vector2(0f, withStar ? 74f : 90f), new Vector2(440f, 64f), title,
            UiKit.Title, titleColor);
        string[] names = ["Score", "Best", "Coins"];
        string[] captions = ["SCORE", "BEST", "COINS"];
        var rowObjects = new SceneObject[3];
        var rowCaptions = new Text[3];
        var values = new Text[3];
        for (var i = 0; i < 3; i++)
        {
            var y = 8f - i * 56f;
            var row = UiKit.Node(s, name + "Row" + GameController.Decimal(i), card, new Vector2(0f, y),
                new Vector2(400f, 48f));
            var rowBg = row.AddComponent<Image>();
            rowBg.color = new Color(1f, 1f, 1f, 0.06f);
            rowBg.cornerRadius = 14f;
            rowCaptions[i] = UiKit.Label(s, name + names[i] + "Caption", row, new Vector2(-95f, 0f),
                new Vector2(180f, 48f), captions[i], UiKit.Body, UiKit.Dim, TextAnchor.MiddleLeft);
            values[i] =
                UiKit.Label(s, name + names[i], row, new Vector2(95f, 0f), new Vector2(180f, 48f), "", UiKit.Heading,
                    i == 2 ? UiKit.Gold : UiKit.Ink, TextAnchor.MiddleRight);
            rowObjects[i] = row;
        }
        var coin = UiKit.Icon(s, name + "CoinIcon", rowObjects[2], new Vector2(-75f, 0f), 30f, ctx.Art.CoinIcon,
            AuthoredColors.Accent);
        var best = UiKit.Node(s, name + "NewBest", rowObjects[1], new Vector2(-115f, 0f), new Vector2(150f, 36f));
        var bestBg = best.AddComponent<Image>();
        bestBg.color = UiKit.Gold;
        bestBg.cornerRadius = 18f;
        UiKit.Label(s, name + "NewBestText", best, Vector2.Zero, new Vector2(150f, 36f), "NEW BEST!", UiKit.Small,
            new Color(0.15f, 0.1f, 0f));
        best.SetActive(false);
        var pop = card.AddComponent<Animator>();
        pop.AddState("Pop", 0.35f).ScaleKey(0f, 0.6f).ScaleKey(0.2f, 1.08f).ScaleKey(0.35f, 1f);
        pop.defaultState = "Pop";
        card.SetActive(false);
        rows.score = values[0];
        rows.best = values[1];
        rows.coins = values[2];
        rows.coinIcon = coin.Object;
        rows.bestCaption = rowCaptions[1].Object;
        rows.newBest = best;
        return card;
    }

    /// <summary>The revive offer: a ring that empties over the three seconds, the coin revive, a slot for the
    /// video revive, and the way out.</summary>
    private static void BuildReviveOffer(SceneContext ctx)
    {
        var s = ctx.Scene;
        var gc = ctx.Gc;
        var art = ctx.Art;
        var panel = UiKit.Modal(s, "watchVideoPanel", ctx.Canvas, new Vector2(440f, 580f), out var card);
        UiKit.Label(s, "watchVideoTitle", card, new Vector2(0f, 238f), new Vector2(400f, 64f), "CONTINUE?",
            UiKit.Title);

        // The countdown: a gold ring over a faint one, emptying clockwise from the top.
        var ring = UiKit.Icon(s, "watchVideoRing", card, new Vector2(0f, 100f), 168f, art.Ring,
            new Color(1f, 1f, 1f, 0.12f)).Object;
        var timer = UiKit.Icon(s, "watchVideoTimer", ring, Vector2.Zero, 168f, art.Ring, UiKit.Gold);
        timer.fillMethod = FillMethod.Radial360;
        timer.fillAmount = 1f;
        gc.watchVideoTimer = timer;
        UiKit.Icon(s, "watchVideoBall", ring, Vector2.Zero, 80f, art.Ball, AuthoredColors.Accent);

        var coins = UiKit.Button(s, "CoinsToRevive", card, new Vector2(0f, -44f), new Vector2(320f, 80f), "REVIVE  100",
            gc.CoinsToRevive, UiKit.Good, UiKit.Heading, art.CoinIcon);
        // The coin on the revive button is the offer's coin icon, which themes recolour.
        gc.watchVideoCoins = coins.Object.Transform.GetChild(0).Object.GetComponent<Image>();
        if (gc.watchVideoCoins != null) gc.watchVideoCoins.color = AuthoredColors.Accent;
        ctx.ReviveVideoSlot = UiKit.Node(s, "ReviveVideoSlot", card, new Vector2(0f, -140f), new Vector2(320f, 80f));
        UiKit.Button(s, "TimerButton", card, new Vector2(0f, -236f), new Vector2(240f, 60f), "NO THANKS",
            gc.TimerButton, UiKit.ButtonColor, UiKit.Body);
        panel.SetActive(false);
        gc.watchVideoPanel = panel;
    }

    /// <summary>The earn-coins offer and the menu button that opens it; the video button inside is the services
    /// screen's.</summary>
    private static void BuildEarnCoins(SceneContext ctx)
    {
        var s = ctx.Scene;
        var gc = ctx.Gc;
        var art = ctx.Art;
        var panel = UiKit.Modal(s, "EarnCoinsPanel", ctx.Canvas, new Vector2(440f, 480f), out var card);
        UiKit.Label(s, "EarnCoinsTitle", card, new Vector2(0f, 186f), new Vector2(400f, 60f), "FREE COINS", UiKit.Title,
            UiKit.Gold);
        UiKit.Icon(s, "EarnCoinsIcon", card, new Vector2(0f, 86f), 96f, art.CoinIcon, AuthoredColors.Accent);
        UiKit.Label(s, "EarnCoinsText", card, new Vector2(0f, -10f), new Vector2(380f, 80f),
            "Watch a short video\nand earn 50 coins.", UiKit.Body);
        ctx.EarnCoinsVideoSlot =
            UiKit.Node(s, "EarnCoinsVideoSlot", card, new Vector2(0f, -104f), new Vector2(320f, 80f));
        UiKit.Button(s, "CloseEarnCoins", card, new Vector2(0f, -190f), new Vector2(200f, 56f), "CLOSE",
            gc.CloseEarnCoins, UiKit.ButtonColor, UiKit.Body);
        panel.SetActive(false);
        gc.EarnCoinsPanel = panel;

        var slot = ctx.EarnCoinsSlot;
        var size = slot.GetComponent<UIRect>()?.size ?? new Vector2(118f, 84f);
        UiKit.IconButton(s, "OpenEarnCoins", slot, Vector2.Zero, size, "FREE +50", gc.OpenEarnCoins,
            art.CoinIcon, AuthoredColors.Accent);
    }
}
