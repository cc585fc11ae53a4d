/*
 * Builds the shop as a hidden panel and hands it to the game controller. Build creates the page
 * nodes first, then the tabs, and runs the page builders once the context holds the panel and
 * pages. From then on a tab click goes through ShowPage, working on the two lists that the click
 * handlers captured.
 */
using System.Numerics;
using Plummet.Engine;

namespace Plummet;

/// <summary>The shop panel: a header with the counts, three pages (balls, themes, boosts) and their tab bar.
/// Each page's content is built by its own screen.</summary>
public static class ShopScreen
{
    public static void Build(SceneContext ctx)
    {
        var s = ctx.Scene;
        var gc = ctx.Gc;
        ShopThemesPage.BuildNewThemePopup(ctx); // a menu item: the shop, once open, covers it
        var shop = UiKit.Panel(s, "shop", ctx.Canvas, new Vector2(270f, 480f), new Vector2(540f, 960f), AuthoredColors.Background, 0f);
        ctx.ShopPanel = shop;
        UiKit.Label(s, "ShopTitle", shop, new Vector2(0f, 400f), new Vector2(300f, 60f), "SHOP", UiKit.Title);
        UiKit.Button(s, "BackToMenu", shop, new Vector2(-205f, 400f), new Vector2(100f, 56f), "BACK", gc.BackToMenu, null, UiKit.Small);

        var pages = new List<SceneObject>();
        var tabs = new List<Button>();
        string[] names = ["BallsPage", "ThemesPage", "BoostsPage"];
        string[] captions = ["BALLS", "THEMES", "BOOSTS"];
        for (var i = 0; i < 3; i++)
        {
            var page = UiKit.Node(s, names[i], shop, new Vector2(0f, -40f), new Vector2(520f, 740f));
            page.SetActive(i == 0);
            pages.Add(page);
        }
        for (var i = 0; i < 3; i++)
        {
            // The lambdas would share the loop's i, which is 3 once the loop ends and matches no
            // page, so a click would hide all three.
            var index = i;
            var tab = UiKit.Button(s, names[i] + "Tab", shop, new Vector2(-170f + i * 170f, 330f), new Vector2(160f, 54f), captions[i], () => ShowPage(pages, tabs, index), null, UiKit.Small);
            tabs.Add(tab);
        }
        ShowPage(pages, tabs, 0);
        // ShopBallsPage.Build reads BallsPage and ShopPanel from the context, so both must be set
        // before it runs.
        ctx.BallsPage = pages[0];
        ctx.ThemesPage = pages[1];
        ctx.BoostsPage = pages[2];
        shop.SetActive(false);
        gc.shop = shop;

        ShopBallsPage.Build(ctx);
        ShopThemesPage.Build(ctx);
        ShopBoostsPage.Build(ctx);
    }

    /// <summary>
    /// Pages and tabs pair up by position, so both lists must keep the same order: index 1 shows
    /// ThemesPage and tints its tab gold. A page without a tab still switches.
    /// </summary>
    private static void ShowPage(List<SceneObject> pages, List<Button> tabs, int index)
    {
        for (var i = 0; i < pages.Count; i++)
        {
            pages[i].SetActive(i == index);
            if (i < tabs.Count && tabs[i].Object.GetComponent<Image>() is { } img)
                img.color = i == index ? UiKit.Gold * new Color(0.7f, 0.7f, 0.7f) : UiKit.ButtonColor;
        }
    }
}
