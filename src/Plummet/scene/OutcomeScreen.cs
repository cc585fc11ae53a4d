using System.Numerics;
using Plummet.Engine;

namespace Plummet;

/// <summary>The end of a level and the interruptions of a run: the win banner and the tap prompt, the revive offer
/// with its countdown ring, the earn-coins panel and its menu button, and the restart button of the pause panel.
/// None of the banners takes a tap: the tap that continues must reach the game.</summary>
public static class OutcomeScreen
{
    /// <summary>A white ring for the revive countdown: a radial fill of it stays round.</summary>

    public static void Build(SceneContext ctx)
    {
        var s = ctx.Scene;
        var c = ctx.Canvas;
        var gc = ctx.Gc;
        var art = ctx.Art;
        gc.Player ??= ctx.Pc.Object;
        gc.PlayerAnim = ctx.PlayerAnim;

        // ---- the win banner ----
        var passed = UiKit.Node(s, "levelPassed", c, new Vector2(270f, 600f), new Vector2(460f, 190f));
        var passedBg = passed.AddComponent<Image>();
        passedBg.color = new Color(0f, 0f, 0f, 0.8f); // the finish line runs right behind it
        passedBg.cornerRadius = 28f;
        UiKit.Icon(s, "levelPassedStar", passed, new Vector2(0f, 58f), 64f, art.Star, UiKit.Gold);
        UiKit.Label(s, "levelPassedText", passed, new Vector2(0f, -4f), new Vector2(440f, 56f), "LEVEL PASSED!", UiKit.Heading + 8f, UiKit.Gold);
        UiKit.Label(s, "levelPassedReward", passed, new Vector2(0f, -62f), new Vector2(420f, 36f), "+25 coins", UiKit.Body, UiKit.Ink);
        var pop = passed.AddComponent<Animator>();
        pop.AddState("Pop", 0.35f).ScaleKey(0f, 0.6f).ScaleKey(0.2f, 1.08f).ScaleKey(0.35f, 1f).AlphaKey(0f, 0f).AlphaKey(0.15f, 1f);
        pop.defaultState = "Pop";
        passed.SetActive(false);
        gc.levelPassed = passed;

        // ---- the prompt that a tap goes on, at a win and after a game over ----
        var tap = UiKit.Node(s, "winTap", c, new Vector2(270f, 300f), new Vector2(460f, 70f));
        var tapBg = tap.AddComponent<Image>();
        tapBg.color = new Color(0f, 0f, 0f, 0.65f);
        tapBg.cornerRadius = 35f;
        UiKit.Label(s, "winTapText", tap, Vector2.Zero, new Vector2(440f, 70f), "TAP TO CONTINUE", UiKit.Heading, UiKit.Ink);
        var breathe = tap.AddComponent<Animator>();
        breathe.AddState("Breathe", 1.4f, loop: true).AlphaKey(0f, 1f).AlphaKey(0.7f, 0.45f).AlphaKey(1.4f, 1f);
        breathe.defaultState = "Breathe";
        tap.SetActive(false);
        gc.winTap = tap;
        BuildGameOverBanner(ctx, tap);

        BuildReviveOffer(ctx);
        BuildEarnCoins(ctx);

        // ---- the pause panel's restart, right under its resume button ----
        UiKit.Button(s, "PlayAgain", ctx.PauseCard, new Vector2(0f, 38f), new Vector2(280f, 60f), "RESTART", gc.PlayAgain, UiKit.ButtonColor, UiKit.Body);
    }

    /// <summary>The banner of a game over, in the win banner's place: the title, the run's score and a mark when
    /// it beats the best.</summary>
    private static void BuildGameOverBanner(SceneContext ctx, SceneObject tap)
    {
        var s = ctx.Scene;
        var banner = UiKit.Node(s, "gameOverBanner", ctx.Canvas, new Vector2(270f, 600f), new Vector2(460f, 150f));
        var bg = banner.AddComponent<Image>();
        bg.color = new Color(0f, 0f, 0f, 0.8f);
        bg.cornerRadius = 28f;
        UiKit.Label(s, "gameOverTitle", banner, new Vector2(0f, 28f), new Vector2(440f, 64f), "GAME OVER", UiKit.Title, UiKit.Bad);
        var score = UiKit.Label(s, "gameOverScore", banner, new Vector2(0f, -32f), new Vector2(420f, 40f), "", UiKit.Heading, UiKit.Ink);
        // A ribbon on the banner's lower edge.
        var best = UiKit.Node(s, "gameOverNewBest", banner, new Vector2(0f, -75f), new Vector2(200f, 36f));
        var bestBg = best.AddComponent<Image>();
        bestBg.color = UiKit.Gold;
        bestBg.cornerRadius = 18f;
        UiKit.Label(s, "gameOverNewBestText", best, Vector2.Zero, new Vector2(200f, 36f), "NEW BEST!", UiKit.Small, new Color(0.15f, 0.1f, 0f));
        best.SetActive(false);
        var pop = banner.AddComponent<Animator>();
        pop.AddState("Pop", 0.35f).ScaleKey(0f, 0.6f).ScaleKey(0.2f, 1.08f).ScaleKey(0.35f, 1f).AlphaKey(0f, 0f).AlphaKey(0.15f, 1f);
        pop.defaultState = "Pop";
        banner.SetActive(false);
        var shower = tap.AddComponent<GameOverBanner>();
        shower.gc = ctx.Gc;
        shower.banner = banner;
        shower.score = score;
        shower.newBest = best;
    }

    /// <summary>The revive offer: a ring that empties over the three seconds, the coin revive, a slot for the
    /// video revive, and the way out.</summary>
    private static void BuildReviveOffer(SceneContext ctx)
    {
        var s = ctx.Scene;
        var gc = ctx.Gc;
        var art = ctx.Art;
        var panel = UiKit.Modal(s, "watchVideoPanel", ctx.Canvas, new Vector2(440f, 580f), out var card);
        UiKit.Label(s, "watchVideoTitle", card, new Vector2(0f, 238f), new Vector2(400f, 64f), "CONTINUE?", UiKit.Title);

        // The countdown: a gold ring over a faint one, emptying clockwise from the top.
        var ring = UiKit.Icon(s, "watchVideoRing", card, new Vector2(0f, 100f), 168f, art.Ring, new Color(1f, 1f, 1f, 0.12f)).Object;
        var timer = UiKit.Icon(s, "watchVideoTimer", ring, Vector2.Zero, 168f, art.Ring, UiKit.Gold);
        timer.fillMethod = FillMethod.Radial360;
        timer.fillAmount = 1f;
        gc.watchVideoTimer = timer;
        UiKit.Icon(s, "watchVideoBall", ring, Vector2.Zero, 80f, art.Ball, AuthoredColors.Accent);

        var coins = UiKit.Button(s, "CoinsToRevive", card, new Vector2(0f, -44f), new Vector2(320f, 80f), "REVIVE  100", gc.CoinsToRevive, UiKit.Good, UiKit.Heading, art.CoinIcon);
        // The coin on the revive button is the offer's coin icon, which themes recolour.
        gc.watchVideoCoins = coins.Object.Transform.GetChild(0).Object.GetComponent<Image>();
        if (gc.watchVideoCoins != null) gc.watchVideoCoins.color = AuthoredColors.Accent;
        ctx.ReviveVideoSlot = UiKit.Node(s, "ReviveVideoSlot", card, new Vector2(0f, -140f), new Vector2(320f, 80f));
        UiKit.Button(s, "TimerButton", card, new Vector2(0f, -236f), new Vector2(240f, 60f), "NO THANKS", gc.TimerButton, UiKit.ButtonColor, UiKit.Body);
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
        UiKit.Label(s, "EarnCoinsTitle", card, new Vector2(0f, 186f), new Vector2(400f, 60f), "FREE COINS", UiKit.Title, UiKit.Gold);
        UiKit.Icon(s, "EarnCoinsIcon", card, new Vector2(0f, 86f), 96f, art.CoinIcon, AuthoredColors.Accent);
        UiKit.Label(s, "EarnCoinsText", card, new Vector2(0f, -10f), new Vector2(380f, 80f), "Watch a short video\nand earn 50 coins.", UiKit.Body);
        ctx.EarnCoinsVideoSlot = UiKit.Node(s, "EarnCoinsVideoSlot", card, new Vector2(0f, -104f), new Vector2(320f, 80f));
        UiKit.Button(s, "CloseEarnCoins", card, new Vector2(0f, -190f), new Vector2(200f, 56f), "CLOSE", () => ShowPanel(gc, panel, false), UiKit.ButtonColor, UiKit.Body);
        panel.SetActive(false);
        gc.EarnCoinsPanel = panel;

        var slot = ctx.EarnCoinsSlot;
        var size = slot.GetComponent<UIRect>()?.size ?? new Vector2(118f, 84f);
        UiKit.IconButton(s, "OpenEarnCoins", slot, Vector2.Zero, size, "FREE +50", () => ShowPanel(gc, panel, true), art.CoinIcon, AuthoredColors.Accent);
    }

    /// <summary>The earn-coins panel has no operation of its own: its buttons show and hide it, with the click.</summary>
    private static void ShowPanel(GameController gc, SceneObject panel, bool shown)
    {
        if (gc.audioOn) gc.Select?.Play();
        panel.SetActive(shown);
    }
}
