using System.Numerics;
using Plummet.Content;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Progression;

namespace Plummet.Screens;

/// <summary>The heads-up display of a run and the menu around it: coin counter, score, level bar, power-up
/// indicators, the free gift, the tutorial panel, the jump hint and the pause panel.</summary>
public static class MenuScreen
{
    /// <summary>Canvas height of the lower edge of the run's top display.</summary>
    private const float HudBottom = 804f;

    public static void Build(SceneContext ctx)
    {
        var s = ctx.Scene;
        var c = ctx.Canvas;
        var gc = ctx.Gc;
        var pc = ctx.Pc;
        var art = ctx.Art;

        // ---- the run's display, shown by the start ----
        // The score object is also the HUD's backing: a strip in the theme's background colour across the top, under
        // the coin counter, the score, the level bar and the pause button (all made after it, so drawn over it),
        // that keeps them readable while platforms pass beneath.
        var scoreObject = UiKit.Node(s, "scoreObject", c, new Vector2(270f, HudBottom), new Vector2(540f * 40f, 2000f));
        scoreObject.GetComponent<UIRect>()!.pivot = new Vector2(0.5f, 0f);
        var backing = scoreObject.AddComponent<Image>();
        backing.color = AuthoredColors.Background with { a = 0.9f };
        scoreObject.AddComponent<BackgroundTint>().image = backing;
        var fade = UiKit.Node(s, "scoreObjectFade", scoreObject, new Vector2(0f, -9f), new Vector2(540f * 40f, 18f));
        var fadeImage = fade.AddComponent<Image>();
        fadeImage.color = AuthoredColors.Background with { a = 0.45f };
        scoreObject.AddComponent<BackgroundTint>().image = fadeImage;
        pc.scoreText = UiKit.Label(s, "scoreText", scoreObject, new Vector2(0f, 905f - HudBottom),
            new Vector2(220f, 80f), "0", UiKit.Title);
        scoreObject.SetActive(false);
        pc.scoreObject = scoreObject;

        // ---- always on top: the coin counter ----
        var counter = UiKit.Node(s, "CoinCounter", c, new Vector2(92f, 912f), new Vector2(150f, 56f));
        var counterBg = counter.AddComponent<Image>();
        counterBg.color = new Color(0f, 0f, 0f, 0.35f);
        counterBg.cornerRadius = 28f;
        var menuCoins =
            UiKit.Icon(s, "menuCoins", counter, new Vector2(-46f, 0f), 40f, art.CoinIcon, AuthoredColors.Accent);
        ctx.MenuCoins = menuCoins;
        pc.GameCoins = UiKit.Label(s, "GameCoins", counter, new Vector2(28f, 0f), new Vector2(96f, 50f), "200",
            UiKit.Body, align: TextAnchor.MiddleLeft);
        // Pop-ups rise from just under the counter's number, left of where the level bar starts.
        var tint = c.AddComponent<AccentTint>();
        tint.source = menuCoins;
        pc.CoinAddedPos = UiKit.Node(s, "CoinAddedPos", c, new Vector2(84f, 866f), new Vector2(10f, 10f));

        var pause = UiKit.Button(s, "PauseButton", c, new Vector2(486f, 912f), new Vector2(64f, 64f), "", gc.Pause,
            new Color(0f, 0f, 0f, 0.35f), icon: art.Pause);
        pause.Object.SetActive(false);
        pc.PauseButton = pause.Object;
        gc.PauseButton = pause.Object;

        var bar = UiKit.Slider(s, "levelSlider", c, new Vector2(270f, 846f), new Vector2(300f, 16f), 0f, 19f, 0f, null,
            whole: true, fill: AuthoredColors.Accent);
        bar.interactable = false;
        pc.levelSlider = bar;
        gc.levelSliderLevelValue = UiKit.Label(s, "levelSliderLevelValue", bar.Object, new Vector2(0f, -24f),
            new Vector2(300f, 30f), "L e v e l : 1", UiKit.Small + 2f, UiKit.Ink);
        bar.Object.SetActive(false);

        // Power-up indicators: each an icon with a ring that empties as its time runs out.
        pc.TurboTimer = Indicator(s, c, "TurboIndicator", "TurboTimer", new Vector2(46f, 770f), art.Turbo, art.Ring,
            new Color(1f, 0.55f, 0.15f), out var turboIndicator);
        pc.magnetTimer = Indicator(s, c, "MagnetIndicator", "magnetTimer", new Vector2(46f, 700f), art.Magnet, art.Ring,
            new Color(0.3f, 0.6f, 1f), out _);
        pc.multiplyScoreTimer = Indicator(s, c, "MultiplierIndicator", "multiplyScoreTimer", new Vector2(46f, 630f),
            art.Multiplier, art.Ring, new Color(0.7f, 0.35f, 1f), out _);
        var diveAnim = turboIndicator.AddComponent<Animator>();
        diveAnim.AddState("DeepFallIdle", 0.5f, loop: true).ScaleKey(0f, 1f).ScaleKey(0.25f, 1.08f).ScaleKey(0.5f, 1f);
        diveAnim.AddState("DeepFallEnding", 0.3f, loop: true).AlphaKey(0f, 1f).AlphaKey(0.15f, 0.2f).AlphaKey(0.3f, 1f);
        pc.DeepFallEndingAnim = diveAnim;

        // ---- the menu overlay (tagged "UI": the start hides it) ----
        // The menu's column, top to bottom: title, new-best banner, scores, the ball, the play prompt.
        var title = UiKit.Node(s, "Title", c, new Vector2(270f, 770f), new Vector2(500f, 170f), "UI");
        // Gold in every theme: some themes' accents are too dark to carry a title.
        UiKit.Label(s, "TitleText", title, new Vector2(0f, 30f), new Vector2(500f, 90f), "PLUMMET", 76f, UiKit.Gold);
        UiKit.Label(s, "TitleTagline", title, new Vector2(0f, -40f), new Vector2(500f, 36f),
            "fall fast  ·  dodge  ·  break through", UiKit.Small, UiKit.Dim);

        var stats = UiKit.Node(s, "MenuStats", c, new Vector2(270f, 575f), new Vector2(360f, 140f), "UI");
        var statsBg = stats.AddComponent<Image>();
        statsBg.color = new Color(0f, 0f, 0f, 0.35f);
        statsBg.cornerRadius = 24f;
        gc.MenuHighScore = UiKit.Label(s, "MenuHighScore", stats, new Vector2(0f, 40f), new Vector2(340f, 40f),
            "B e s t  : 0", UiKit.Body);
        gc.currentScore = UiKit.Label(s, "currentScore", stats, new Vector2(0f, 0f), new Vector2(340f, 40f),
            "S c o r e : 0", UiKit.Body);
        gc.currentLevel = UiKit.Label(s, "currentLevel", stats, new Vector2(0f, -40f), new Vector2(340f, 40f),
            "L e v e l : 1", UiKit.Body);

        var newRecord = UiKit.Node(s, "newRecord", c, new Vector2(270f, 684f), new Vector2(260f, 44f), "UI");
        var nrBg = newRecord.AddComponent<Image>();
        nrBg.color = UiKit.Gold;
        nrBg.cornerRadius = 22f;
        UiKit.Label(s, "newRecordText", newRecord, Vector2.Zero, new Vector2(260f, 44f), "NEW BEST!", UiKit.Body,
            new Color(0.15f, 0.1f, 0f));
        var nrAnim = newRecord.AddComponent<Animator>();
        nrAnim.AddState("Hidden").AlphaKey(0f, 0f);
        nrAnim.AddState("CanCollectFreeGiftAnim", 0.8f, loop: true).ScaleKey(0f, 1f).ScaleKey(0.4f, 1.1f)
            .ScaleKey(0.8f, 1f);
        nrAnim.defaultState = "Hidden";
        gc.newRecord = nrAnim;

        var hint = UiKit.Node(s, "TapToPlay", c, new Vector2(270f, 400f), new Vector2(400f, 60f), "UI");
        UiKit.Label(s, "TapToPlayText", hint, Vector2.Zero, new Vector2(400f, 60f), "TAP TO PLAY", UiKit.Heading,
            UiKit.Ink);
        var breathe = hint.AddComponent<Animator>();
        breathe.AddState("Breathe", 1.6f, loop: true).AlphaKey(0f, 1f).AlphaKey(0.8f, 0.35f).AlphaKey(1.6f, 1f);
        breathe.defaultState = "Breathe";

        // The menu's buttons sit along the bottom, away from the centre where a tap starts the run.
        var menuButtons = UiKit.Node(s, "MenuButtons", c, new Vector2(270f, 96f), new Vector2(520f, 100f), "UI");
        var size = new Vector2(118f, 84f);
        UiKit.IconButton(s, "Shop", menuButtons, new Vector2(-195f, 0f), size, "SHOP", gc.Shop, MenuArt.Bag,
            UiKit.Gold);
        UiKit.IconButton(s, "Settings", menuButtons, new Vector2(-65f, 0f), size, "SETTINGS", gc.Settings, MenuArt.Gear,
            UiKit.Dim);
        ctx.LeaderboardSlot = UiKit.Node(s, "LeaderboardSlot", menuButtons, new Vector2(65f, 0f), size);
        ctx.EarnCoinsSlot = UiKit.Node(s, "EarnCoinsSlot", menuButtons, new Vector2(195f, 0f), size);

        // The day's shaft, on the left above the free gift, with today's best under it.
        var daily = UiKit.Node(s, "DailyCorner", c, new Vector2(84f, 476f), new Vector2(150f, 100f), "UI");
        UiKit.Button(s, "Daily", daily, new Vector2(0f, 12f), new Vector2(130f, 52f), "DAILY", gc.Daily, UiKit.Good,
            UiKit.Body);
        gc.dailyText = UiKit.Label(s, "dailyText", daily, new Vector2(0f, -30f), new Vector2(160f, 26f),
            "TODAY: NOT PLAYED", UiKit.Small, UiKit.Ink);
        gc.dailyText.wrap = false;
        gc.dailyText.shrinkToFit = true;

        var challenges = UiKit.Button(s, "challengesButton", c, new Vector2(460f, 250f), new Vector2(120f, 120f), "",
            gc.Challenges, new Color(0f, 0f, 0f, 0.35f));
        UiKit.Icon(s, "challengesIcon", challenges.Object, new Vector2(0f, 12f), 64f, art.Star, UiKit.Gold);
        UiKit.Label(s, "challengesCaption", challenges.Object, new Vector2(0f, -42f), new Vector2(120f, 30f), "TASKS",
            UiKit.Small);
        pc.challengesButton = challenges.Object;
        ctx.ChallengesButton = challenges.Object;

        var rate = UiKit.Button(s, "rateUsButton", c, new Vector2(460f, 390f), new Vector2(120f, 56f), "RATE +50",
            () => ctx.RateAction?.Invoke(), UiKit.Good, UiKit.Small);
        rate.Object.SetActive(false);
        pc.rateUsButton = rate.Object;

        // The free gift: counts down, then pays.
        var gift = UiKit.Button(s, "freegiftObject", c, new Vector2(80f, 250f), new Vector2(120f, 120f), "",
            gc.CollectFreeGift, new Color(0f, 0f, 0f, 0.35f));
        UiKit.Icon(s, "freegiftIcon", gift.Object, new Vector2(0f, 12f), 70f, art.Gift);
        gc.freegifttext = UiKit.Label(s, "freegifttext", gift.Object, new Vector2(0f, -42f), new Vector2(120f, 30f),
            "16 min", UiKit.Small);
        var reward = UiKit.Label(s, "freegiftRewardvalue", gift.Object, new Vector2(0f, -42f), new Vector2(120f, 30f),
            "+100", UiKit.Small, UiKit.Gold);
        gc.freegiftRewardcoin = UiKit.Icon(s, "freegiftRewardcoin", reward.Object, new Vector2(-36f, 0f), 22f,
            art.CoinIcon, AuthoredColors.Accent);
        reward.Object.SetActive(false);
        gc.freegiftRewardvalue = reward.Object;
        var rewardSound = gift.Object.AddComponent<AudioSource>();
        rewardSound.clip = ctx.Sounds.Reward;
        var giftAnim = gift.Object.AddComponent<Animator>();
        // Counting down, the gift only bobs gently; ready, it pulses.
        giftAnim.AddState("FreeGiftIdle", 2.4f, loop: true).MoveKey(0f, Vector2.Zero).MoveKey(1.2f, new Vector2(0f, 5f))
            .MoveKey(2.4f, Vector2.Zero);
        giftAnim.AddState("CanCollectFreeGiftAnim", 0.7f, loop: true).ScaleKey(0f, 1f).ScaleKey(0.35f, 1.12f)
            .ScaleKey(0.7f, 1f);
        giftAnim.defaultState = "FreeGiftIdle";
        gc.FreeGiftAnim = giftAnim;
        pc.freegiftObject = gift.Object;

        // The jump hint of the very first run.
        var finger = UiKit.Icon(s, "firstJumpFinger", c, new Vector2(270f, 300f), 110f, art.Finger);
        var tapAnim = finger.Object.AddComponent<Animator>();
        tapAnim.AddState("Tap", 0.8f, loop: true).MoveKey(0f, Vector2.Zero).MoveKey(0.3f, new Vector2(0f, -18f))
            .MoveKey(0.8f, Vector2.Zero);
        tapAnim.defaultState = "Tap";
        finger.Object.SetActive(false);
        gc.firstJumpFinger = finger.Object;
        // On a pill of its own: the hint lies over the shaft, where platforms would cut through bare text.
        var fjText = UiKit.Node(s, "firstJumpText", c, new Vector2(270f, 200f), new Vector2(440f, 64f));
        var fjBg = fjText.AddComponent<Image>();
        fjBg.color = new Color(0f, 0f, 0f, 0.6f);
        fjBg.cornerRadius = 32f;
        UiKit.Label(s, "firstJumpTextLabel", fjText, Vector2.Zero, new Vector2(420f, 60f), "Tap quickly to jump!",
            UiKit.Heading);
        fjText.SetActive(false);
        gc.firstJumpText = fjText;

        // The tutorial panel, opened by the very first touch: the two gestures shown moving, with their keys.
        var video = UiKit.Modal(s, "VideoPanel", c, new Vector2(470f, 640f), out var card);
        UiKit.Label(s, "VideoPanelTitle", card, new Vector2(0f, 278f), new Vector2(420f, 56f), "HOW TO PLAY",
            UiKit.Heading, UiKit.Gold);
        BuildSteerDemo(ctx, card, new Vector2(-112f, 130f));
        BuildHopDemo(ctx, card, new Vector2(112f, 130f));
        UiKit.Label(s, "VideoPanelText", card, new Vector2(0f, -58f), new Vector2(420f, 120f),
            "Platforms and the walls end the run. Grab coins, the turbo dive, the magnet and the x2 multiplier. "
            + "Watch out for rockets!",
            UiKit.Small + 2f);
        // What the text names, as it looks in the shaft.
        (Sprite icon, Color tint)[] things =
            [(art.CoinIcon, AuthoredColors.Accent), (art.Turbo, Color.White), (art.Magnet, Color.White),
                (art.Multiplier, Color.White), (art.Rocket, new Color(1f, 0.118f, 0.118f))];
        for (var i = 0; i < things.Length; i++)
            UiKit.Icon(s, "VideoPanelThing" + GameController.Decimal(i), card, new Vector2((i - 2) * 64f, -160f), 44f,
                things[i].icon, things[i].tint);
        UiKit.Button(s, "OpenTutorial", card, new Vector2(0f, -250f), new Vector2(240f, 70f), "GOT IT", gc.OpenTutorial,
            UiKit.Good, UiKit.Heading);
        video.SetActive(false);
        gc.VideoPanel = video;

        // The pause panel: a card in the theme's background colour over the dimmed, frozen run. It sits below the
        // ball, which the camera keeps in the upper half, so the player sees where the ball is before resuming.
        var pausePanel = UiKit.Card(s, "PausePanel", c, new Vector2(270f, 285f), new Vector2(440f, 500f));
        // A lighter face inside the card's edge: the card stands out from the dimmed run of the same colour.
        var face = UiKit.Node(s, "PausePanelFace", pausePanel, Vector2.Zero, new Vector2(428f, 488f));
        var faceImage = face.AddComponent<Image>();
        faceImage.color = new Color(1f, 1f, 1f, 0.07f);
        faceImage.cornerRadius = 22f;
        UiKit.Label(s, "PausePanelTitle", pausePanel, new Vector2(0f, 197f), new Vector2(400f, 64f), "PAUSED",
            UiKit.Title);
        UiKit.Button(s, "Resume", pausePanel, new Vector2(0f, 120f), new Vector2(280f, 76f), "RESUME", gc.Resume,
            UiKit.Good, UiKit.Heading);
        ctx.PauseCard = pausePanel;
        pausePanel.SetActive(false);
        gc.PausePanel = pausePanel;

        // The way out, in the top corner where the pause button sits during a run; a run's start hides it.
        var corner = UiKit.Node(s, "QuitCorner", c, new Vector2(476f, 912f), new Vector2(96f, 52f), "UI");
        UiKit.Button(s, "Quit", corner, Vector2.Zero, new Vector2(96f, 52f), "QUIT", gc.Quit,
            new Color(0f, 0f, 0f, 0.35f), UiKit.Small);
    }

    /// <summary>The question the menu's quit button asks, on a layer tagged "UI", so a run's start hides it with
    /// the menu. Built after every other screen, so it covers whatever is open.</summary>
    public static void BuildQuit(SceneContext ctx)
    {
        var s = ctx.Scene;
        var gc = ctx.Gc;
        var layer = UiKit.Node(s, "QuitLayer", ctx.Canvas, new Vector2(270f, 480f), new Vector2(540f, 960f), "UI");
        var panel = UiKit.Modal(s, "QuitPanel", layer, new Vector2(420f, 300f), out var card, centre: Vector2.Zero);
        UiKit.Label(s, "QuitPanelTitle", card, new Vector2(0f, 80f), new Vector2(380f, 60f), "QUIT PLUMMET?",
            UiKit.Heading);
        UiKit.Label(s, "QuitPanelText", card, new Vector2(0f, 22f), new Vector2(380f, 40f),
            "Your progress is saved.", UiKit.Small + 2f, UiKit.Dim);
        UiKit.Button(s, "Quit", card, new Vector2(-95f, -78f), new Vector2(160f, 70f), "STAY", gc.Quit, null,
            UiKit.Heading);
        UiKit.Button(s, "QuitGame", card, new Vector2(95f, -78f), new Vector2(160f, 70f), "QUIT", gc.QuitGame,
            UiKit.Bad, UiKit.Heading);
        panel.SetActive(false);
        gc.QuitPanel = panel;
    }

    /// <summary>A box of the tutorial: its caption over a small stage, the keys that do the same below.</summary>
    private static SceneObject DemoBox(Scene s, SceneObject card, string name, Vector2 at, string caption, string keys)
    {
        var box = UiKit.Node(s, name, card, at, new Vector2(210f, 220f));
        var bg = box.AddComponent<Image>();
        bg.color = new Color(1f, 1f, 1f, 0.06f);
        bg.cornerRadius = 20f;
        UiKit.Label(s, name + "Caption", box, new Vector2(0f, 86f), new Vector2(200f, 34f), caption, UiKit.Body);
        var keyPill = UiKit.Node(s, name + "Keys", box, new Vector2(0f, -84f), new Vector2(176f, 34f));
        var keyBg = keyPill.AddComponent<Image>();
        keyBg.color = new Color(1f, 1f, 1f, 0.12f);
        keyBg.cornerRadius = 10f;
        UiKit.Label(s, name + "KeysText", keyPill, Vector2.Zero, new Vector2(176f, 34f), keys, UiKit.Small, UiKit.Dim);
        return box;
    }

    /// <summary>Drag to steer: a finger slides from side to side and the ball goes with it.</summary>
    private static void BuildSteerDemo(SceneContext ctx, SceneObject card, Vector2 at)
    {
        var s = ctx.Scene;
        var box = DemoBox(s, card, "VideoPanelSteer", at, "DRAG TO STEER", "or  \u2190 \u2192   A  D");
        var track = UiKit.Node(s, "VideoPanelSteerTrack", box, new Vector2(0f, 18f), new Vector2(160f, 4f));
        var trackImage = track.AddComponent<Image>();
        trackImage.color = new Color(1f, 1f, 1f, 0.18f);
        trackImage.cornerRadius = 2f;
        var mover = UiKit.Node(s, "VideoPanelSteerMover", box, new Vector2(0f, 0f), new Vector2(60f, 120f));
        UiKit.Icon(s, "VideoPanelSteerBall", mover, new Vector2(0f, 18f), 36f, ctx.Art.Ball, AuthoredColors.Accent);
        UiKit.Icon(s, "VideoPanelSteerFinger", mover, new Vector2(10f, -34f), 56f, ctx.Art.Finger);
        var slide = mover.AddComponent<Animator>();
        slide.AddState("Steer", 2.4f, loop: true).MoveKey(0f, Vector2.Zero).MoveKey(0.6f, new Vector2(-60f, 0f))
            .MoveKey(1.8f, new Vector2(60f, 0f))
            .MoveKey(2.4f, Vector2.Zero);
        slide.defaultState = "Steer";
    }

    /// <summary>Tap to hop: a finger taps and the ball hops up and drops back.</summary>
    private static void BuildHopDemo(SceneContext ctx, SceneObject card, Vector2 at)
    {
        var s = ctx.Scene;
        var box = DemoBox(s, card, "VideoPanelHop", at, "TAP TO HOP", "or  \u2191   W   SPACE");
        var ball =
            UiKit.Icon(s, "VideoPanelHopBall", box, new Vector2(0f, 14f), 36f, ctx.Art.Ball, AuthoredColors.Accent);
        var hop = ball.Object.AddComponent<Animator>();
        hop.AddState("Hop", 1.2f, loop: true).MoveKey(0f, Vector2.Zero).MoveKey(0.12f, Vector2.Zero)
            .MoveKey(0.35f, new Vector2(0f, 34f))
            .MoveKey(0.65f, Vector2.Zero).MoveKey(1.2f, Vector2.Zero);
        hop.defaultState = "Hop";
        var finger = UiKit.Icon(s, "VideoPanelHopFinger", box, new Vector2(10f, -34f), 56f, ctx.Art.Finger);
        var tap = finger.Object.AddComponent<Animator>();
        tap.AddState("Tap", 1.2f, loop: true).MoveKey(0f, new Vector2(0f, 6f)).MoveKey(0.1f, new Vector2(0f, -6f))
            .MoveKey(0.25f, new Vector2(0f, 6f))
            .ScaleKey(0f, 1f).ScaleKey(0.1f, 0.9f).ScaleKey(0.25f, 1f).MoveKey(1.2f, new Vector2(0f, 6f));
        tap.defaultState = "Tap";
    }

    private static Image Indicator(Scene s, SceneObject canvas, string name, string timerName, Vector2 at, Sprite icon,
        Sprite ringSprite, Color ring, out SceneObject indicator)
    {
        indicator = UiKit.Node(s, name, canvas, at, new Vector2(64f, 64f));
        var bg = indicator.AddComponent<Image>();
        bg.color = new Color(0f, 0f, 0f, 0.4f);
        bg.cornerRadius = 32f;
        var timer = UiKit.Node(s, timerName, indicator, Vector2.Zero, new Vector2(64f, 64f));
        var img = timer.AddComponent<Image>();
        img.sprite = ringSprite;
        img.color = ring;
        img.fillMethod = FillMethod.Radial360;
        img.fillAmount = 1f;
        UiKit.Icon(s, name + "Icon", indicator, Vector2.Zero, 48f, icon);
        indicator.SetActive(false);
        return img;
    }
}
