using System.Numerics;
using Plummet.Content;
using Plummet.Engine;
using Plummet.Progression;

namespace Plummet.Screens;

/// <summary>The shop panel: a header with the counts, three pages (balls, themes, boosts) and their tab bar.
/// Each page's content is built by its own screen.</summary>
public static class ShopScreen
{
    public static void Build(SceneContext ctx)
    {
        var s = ctx.Scene;
        var gc = ctx.Gc;
        ShopThemesPage.BuildNewThemePopup(ctx); // a menu item: the shop, once open, covers it
        // Like the challenges panel it leaves the top strip free, so the coin counter stays in sight while shopping.
        var shop = UiKit.ScreenPanel(s, "shop", ctx.Canvas, AuthoredColors.Background);
        ctx.ShopPanel = shop;
        UiKit.Header(s, shop, "ShopTitle", "SHOP", "BackToMenu", gc.BackToMenu);

        var pages = new List<SceneObject>();
        var tabs = new List<Button>();
        string[] names = ["BallsPage", "ThemesPage", "BoostsPage"];
        string[] captions = ["BALLS", "THEMES", "BOOSTS"];
        for (var i = 0; i < 3; i++)
        {
            var page = UiKit.Node(s, names[i], shop, new Vector2(0f, -45f), new Vector2(520f, 740f));
            page.SetActive(i == 0);
            pages.Add(page);
        }
        for (var i = 0; i < 3; i++)
        {
            var index = i;
            var tab = UiKit.Button(s, names[i] + "Tab", shop, new Vector2(-170f + i * 170f, 332f),
                new Vector2(160f, 54f), captions[i], () => ShowPage(pages, tabs, index), null, UiKit.Small);
            tabs.Add(tab);
        }
        ShowPage(pages, tabs, 0);
        ctx.BallsPage = pages[0];
        ctx.ThemesPage = pages[1];
        ctx.BoostsPage = pages[2];
        // The theme buttons show each theme's own colours, whatever the theme in use.
        if (ctx.Canvas.GetComponent<AccentTint>() is { } tint) tint.keep = pages[1];
        shop.SetActive(false);
        gc.shop = shop;

        ShopBallsPage.Build(ctx);
        ShopThemesPage.Build(ctx);
        ShopBoostsPage.Build(ctx);
    }

    private static void ShowPage(List<SceneObject> pages, List<Button> tabs, int index)
    {
        for (var i = 0; i < pages.Count; i++)
        {
            pages[i].SetActive(i == index);
            if (i < tabs.Count && tabs[i].Object.GetComponent<Image>() is { } img)
            {
                img.color = i == index ? UiKit.Gold * new Color(0.7f, 0.7f, 0.7f) : UiKit.ButtonColor;
                img.raisedEdge = i == index ? 0f : 4f; // the page on show is the tab pressed in
            }
        }
    }
}
