using Plummet.Engine;

namespace Plummet.Tests.Game;

/// <summary>The layout of every screen as a finger meets it: each button that a press can reach lies wholly on
/// the 540 × 960 layout, and no two of them overlap, so a press never lands on the wrong one.</summary>
public class LayoutTests
{
    public static TheoryData<string> Screens => new(
        "menu", "shop-balls", "shop-themes", "shop-boosts", "challenges", "settings", "earn-coins", "pause",
        "revive-offer", "tutorial");

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_buttons_a_press_can_reach_lie_on_the_screen_apart(string screen)
    {
        using var p = new PreparedGame(g =>
        {
            // Rewards waiting and the gift ready, so their buttons show; level 7 offers a revive.
            g.level = 7;
            g.jumps = 180;
            g.gamesPlayed = 30;
            g.freegiftlefttime = 0f;
            g.coins = 1000;
            g.timeToWatch = screen == "tutorial";
        });
        var g = p.G;
        switch (screen)
        {
            case "shop-balls": g.Host.Press("Shop"); break;
            case "shop-themes": g.Host.Press("Shop"); g.Host.Press("ThemesPageTab"); break;
            case "shop-boosts": g.Host.Press("Shop"); g.Host.Press("BoostsPageTab"); break;
            case "challenges": g.Host.Press("challengesButton"); break;
            case "settings": g.Host.Press("Settings"); break;
            case "earn-coins": g.Host.Press("OpenEarnCoins"); break;
            case "tutorial": g.Host.Tap(270f, 480f); break;
            case "pause":
                p.Start();
                p.Ghost();
                p.Frames(210); // the pause button does nothing in the first two seconds after start-up
                g.Host.Press("PauseButton");
                break;
            case "revive-offer":
                p.Start();
                p.Ghost();
                p.Frames(20);
                p.Pc.Collider!.isTrigger = false;
                p.PlatformUnderBall();
                p.FramesUntil(() => p.Gc.watchVideo, 200);
                break;
        }
        p.Frames(5);

        var reachable = Reachable(g.Rt);
        Assert.True(reachable.Count >= 1, $"{screen}: no button can be pressed");
        var screenRect = new Rect(0f, 0f, 540f, 960f);
        foreach (var (name, r, _) in reachable)
            Assert.True(
                r.X >= screenRect.X && r.Y >= screenRect.Y && r.XMax <= screenRect.XMax && r.YMax <= screenRect.YMax,
                $"{screen}: {name} reaches off the screen: {r}");
        for (var i = 0; i < reachable.Count; i++)
            for (var j = i + 1; j < reachable.Count; j++)
                // A button set inside another on purpose (a theme's info button) is not in its way.
                Assert.False(Overlap(reachable[i].rect, reachable[j].rect) && !Nested(reachable[i].o, reachable[j].o),
                    $"{screen}: {reachable[i].name} {reachable[i].rect} and {reachable[j].name} " +
                    $"{reachable[j].rect} overlap");
    }

    /// <summary>Shown buttons that a press at their centre reaches (nothing covers them there).</summary>
    private static List<(string name, Rect rect, SceneObject o)> Reachable(Runtime rt)
    {
        var found = new List<(string, Rect, SceneObject)>();
        foreach (var o in rt.Scene.Objects)
        {
            if (!o.ActiveInHierarchy || o.GetComponent<Button>() == null
                || o.GetComponentInParent<Canvas>() is not { } canvas) continue;
            var r = UIRect.RectOf(o);
            var at = canvas.LayoutFor(rt.Screen).CanvasToWindow(r.Center);
            if (rt.Ui.HitTest(at) == o) found.Add((o.Name, r, o));
        }
        return found;
    }

    private static bool Nested(SceneObject a, SceneObject b)
    {
        for (var x = a.Parent; x != null; x = x.Parent) if (x == b) return true;
        for (var x = b.Parent; x != null; x = x.Parent) if (x == a) return true;
        return false;
    }

    // Rectangles that only touch along an edge do not overlap.
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;
}
