using System.Numerics;
using Plummet.Content;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Progression;

namespace Plummet.Screens;

/// <summary>The shop's theme page: twelve theme buttons in a 3 × 4 grid, each showing its three colours as a tiny
/// scene (the ball in the accent colour falling past a row of platforms on the background); locks and info buttons
/// on the locked ones; the unlocked count and the unlock hint. Also the references to the objects a theme recolours
/// outside the run's templates, and the menu's new-theme pop-up, which the shop frame builds before its panel.
/// Authored as the menu build expects: all ticks hidden, themes 1 to 11 not pressable with their lock and info
/// button shown, White pressable.</summary>
public static class ShopThemesPage
{
    private const int Columns = 3;
    private static readonly Vector2 Cell = new(164f, 132f);
    private static readonly Vector2 Step = new(172f, 140f);
    private static readonly Vector2 First = new(-172f, 233f);

    public static void Build(SceneContext ctx)
    {
        var s = ctx.Scene;
        var gc = ctx.Gc;
        var art = ctx.Art;
        var page = ctx.ThemesPage;
        var themes = GameController.Themes;
        var locked = themes.Length - 1;

        WireRecolourTargets(ctx);

        gc.themeTicks = new SceneObject?[themes.Length];
        gc.ColourButtons = new Button?[locked];
        gc.Locks = new SceneObject?[locked];
        gc.colourinfobuttons = new SceneObject?[locked];

        UiKit.Label(s, "shopThemesCaption", page, new Vector2(-50f, 329f), new Vector2(260f, 36f), "THEMES UNLOCKED",
            UiKit.Small, UiKit.Dim, TextAnchor.MiddleRight);
        gc.shopThemesCounts = UiKit.Label(s, "shopThemesCounts", page, new Vector2(130f, 329f), new Vector2(90f, 36f),
            "1/12", UiKit.Heading, align: TextAnchor.MiddleLeft);

        foreach (var theme in themes)
        {
            var n = theme.Number;
            var accent = AuthoredColors.Parse(theme.Accent);
            var platform = AuthoredColors.Parse(theme.Platform);
            var background = AuthoredColors.Parse(theme.Background);
            var at = First + new Vector2(n % Columns * Step.X, -(n / Columns) * Step.Y);

            // A light frame behind each button, so a dark theme still stands out from the shop's own background.
            var frame = UiKit.Node(s, "themeCell" + GameController.Decimal(n), page, at, Cell + new Vector2(6f, 6f));
            var frameImage = frame.AddComponent<Image>();
            frameImage.color = new Color(1f, 1f, 1f, 0.16f);
            frameImage.cornerRadius = 21f;

            var button =
                UiKit.Button(s, theme.Operation, frame, Vector2.Zero, Cell, "", () => theme.Invoke(gc), background);
            button.disabledColor = new Color(0.7f, 0.7f, 0.7f, 1f);
            var face = button.Object;
            UiKit.Icon(s, face.Name + "Accent", face, new Vector2(0f, 26f), 40f, art.Ball, accent);
            foreach (var x in new[] { -46f, 46f })
            {
                var bar = UiKit.Node(s, face.Name + "Platform", face, new Vector2(x, -10f), new Vector2(62f, 14f));
                var barImage = bar.AddComponent<Image>();
                barImage.color = platform;
                barImage.cornerRadius = 7f;
            }
            UiKit.Label(s, face.Name + "Name", face, new Vector2(0f, -44f), new Vector2(158f, 30f), themes[n].Label,
                16f);

            var tick =
                UiKit.Icon(s, "themeTicks" + GameController.Decimal(n), face, new Vector2(58f, 42f), 34f, art.Tick);
            tick.Object.SetActive(false);
            gc.themeTicks[n] = tick.Object;

            if (theme.Index < 0) continue; // White is always usable
            button.interactable = false;
            gc.ColourButtons[theme.Index] = button;

            var lockShade = UiKit.Node(s, "Locks" + GameController.Decimal(theme.Index), face, Vector2.Zero, Cell);
            var shade = lockShade.AddComponent<Image>();
            shade.color = new Color(0f, 0f, 0f, 0.4f);
            shade.cornerRadius = 24f;
            // In the corner, so the theme's colours stay in sight under the shade.
            UiKit.Icon(s, lockShade.Name + "Icon", lockShade, new Vector2(-56f, 40f), 36f, art.Lock);
            gc.Locks[theme.Index] = lockShade;

            // Yellow and Green are open from the first run; their info buttons have no hint to give.
            var infoName = theme.InfoName ?? theme.Caption.ToLowerInvariant() + "info";
            var info = UiKit.Button(s, infoName, face, new Vector2(56f, 40f), new Vector2(40f, 40f), "i", gc.ColourInfo,
                UiKit.Gold * new Color(0.75f, 0.75f, 0.75f), UiKit.Body);
            gc.colourinfobuttons[theme.Index] = info.Object;
        }

        // What unlocks a theme, for three seconds after its info button is pressed.
        gc.colourInfoText =
            UiKit.Label(s, "colourInfoText", page, new Vector2(0f, -283f), new Vector2(500f, 36f), "", UiKit.Body);
        gc.coloursinfoValue = UiKit.Label(s, "coloursinfoValue", page, new Vector2(0f, -319f), new Vector2(500f, 36f),
            "", UiKit.Heading, UiKit.Gold);
    }

    /// <summary>The ball, its trail, the borders and the menu's coin icons: set here, where every one of them
    /// already exists.</summary>
    private static void WireRecolourTargets(SceneContext ctx)
    {
        var gc = ctx.Gc;
        var ball = ctx.Pc.Object;
        gc.Player = ball;
        gc.trail = ball.GetComponent<TrailRenderer>()?.material;
        gc.menuCoins = ctx.MenuCoins;
        foreach (var border in ctx.SideBorders)
        {
            if (border.Object.Name == "leftBorder") gc.leftBorder = border.Object;
            else if (border.Object.Name == "rightBorder") gc.rightBorder = border.Object;
        }
    }

    /// <summary>The menu's pop-up after a scene load unlocked a theme: it pops in, and rises and fades with
    /// "NewThemeAddedUp" before it is hidden. Built before the shop panel, so an open shop covers it.</summary>
    public static void BuildNewThemePopup(SceneContext ctx)
    {
        var s = ctx.Scene;
        // Low on the menu, between the gift and the tasks: clear of the title and of the scores. A run that starts
        // while it shows takes it away, so it never lies over the run's display.
        var popup = UiKit.Node(s, "newThemeAdded", ctx.Canvas, new Vector2(270f, 250f), new Vector2(236f, 104f));
        var bg = popup.AddComponent<Image>();
        bg.color = UiKit.Gold;
        bg.cornerRadius = 22f;
        var ink = new Color(0.16f, 0.1f, 0f);
        UiKit.Label(s, "newThemeAddedTitle", popup, new Vector2(0f, 22f), new Vector2(226f, 34f), "NEW THEME!", 28f,
            ink);
        UiKit.Label(s, "newThemeAddedHint", popup, new Vector2(0f, -20f), new Vector2(220f, 48f),
            "Choose it in the shop", UiKit.Small, ink);
        popup.AddComponent<HideInRun>().pc = ctx.Pc;
        var anim = popup.AddComponent<Animator>();
        anim.AddState("NewThemeAddedIn", 0.35f).ScaleKey(0f, 0.5f).ScaleKey(0.22f, 1.08f).ScaleKey(0.35f, 1f)
            .AlphaKey(0f, 0f).AlphaKey(0.15f, 1f);
        anim.AddState("NewThemeAddedUp", 1f).MoveKey(0f, Vector2.Zero).MoveKey(1f, new Vector2(0f, 50f))
            .AlphaKey(0f, 1f).AlphaKey(0.6f, 0f);
        anim.defaultState = "NewThemeAddedIn";
        popup.SetActive(false);
        ctx.Gc.newThemeAdded = popup;
    }
}
