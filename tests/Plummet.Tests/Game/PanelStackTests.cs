using System.Numerics;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Tests.Game;

/// <summary>Every panel of the game goes on one stack: while it is open a touch neither starts nor steers a run,
/// the focus stays within the top panel, and Back closes the top panel and nothing else.</summary>
public class PanelStackTests
{
    private const float MidX = 270f, MidY = 480f;

    /// <summary>How a player opens each panel, in the state it needs, and the panel's root.</summary>
    private static readonly Dictionary<string, (Action<GameController>? Set, Action<PreparedGame> Open,
        Func<GameController, SceneObject?> Root)> Openers = new()
    {
        ["Shop"] = (null, p => Press(p, "Shop"), gc => gc.shop),
        // From the menu, or from the gear of the pause card.
        ["Settings"] = (null, p => Press(p, p.Gc.paused ? "pauseSettings" : "Settings"), gc => gc.MenuSettingsPanel),
        ["Preferences"] = (null, p => Press(p, "Preferences"), gc => gc.PreferencesPanel),
        ["Challenges"] = (null, p => Press(p, "challengesButton"), gc => gc.challengesPanel),
        ["EarnCoins"] = (null, p => Press(p, "OpenEarnCoins"), gc => gc.EarnCoinsPanel),
        ["Quit"] = (null, p => Press(p, "Quit"), gc => gc.QuitPanel),
        // The first touch of a first start opens the tutorial.
        ["Tutorial"] = (gc => gc.timeToWatch = true, p => p.G.Host.Tap(MidX, MidY), gc => gc.VideoPanel),
        ["Pause"] = (null, OpenPause, gc => gc.PausePanel),
        ["Revive"] = (gc => gc.level = 3, OpenRevive, gc => gc.watchVideoPanel),
    };

    private static void Press(PreparedGame p, string name)
    {
        Assert.True(p.G.Host.Press(name), $"no shown button {name}");
        p.Frames(2);
    }

    /// <summary>A run two seconds in (the pause refuses earlier), the ball passing through the platforms.</summary>
    private static void OpenPause(PreparedGame p)
    {
        p.Start();
        p.Ghost();
        p.FramesUntil(() => p.G.Rt.Time.RealTimeSinceStartup >= 2.1f, 400);
        Press(p, "PauseButton");
    }

    private static void OpenRevive(PreparedGame p)
    {
        p.Start();
        p.Frames(5);
        p.PlatformUnderBall();
        p.FramesUntil(() => p.Gc.watchVideo, 200);
        p.Frames(1);
    }

    /// <summary>A point of the screen (origin bottom left) where no interface element lies, if there is one:
    /// there a touch reaches the game.</summary>
    private static Vector2 FreePoint(PreparedGame p)
    {
        var rt = p.G.Rt;
        for (var y = 60f; y < 940f; y += 40f)
            for (var x = 40f; x < 520f; x += 40f)
                if (rt.Ui.HitTest(new Vector2(x, rt.Screen.Height - y)) == null) return new Vector2(x, y);
        return new Vector2(MidX, MidY);
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var q = o; q != null; q = q.Parent)
            if (q == root) return true;
        return false;
    }

    private static void Back(PreparedGame p)
    {
        p.G.Rt.Controls.Tap(ControlKey.Back);
        p.Frames(2);
    }

    /// <summary>The screen flags the game's parts read, by name, as they stand.</summary>
    private static string Flags(GameController gc) =>
        $"paused={gc.paused} shopping={gc.shopping} settings={gc.settings} challenge={gc.challenge} "
        + $"tutorial={gc.watchingTutorial} revive={gc.watchVideo} preferences={gc.preferences} quit={gc.quitting}";

    [Theory]
    [InlineData("Shop")]
    [InlineData("Settings")]
    [InlineData("Challenges")]
    [InlineData("EarnCoins")]
    [InlineData("Quit")]
    [InlineData("Tutorial")]
    [InlineData("Pause")]
    [InlineData("Revive")]
    [InlineData("Settings", "Preferences")]
    [InlineData("Pause", "Settings")]
    [InlineData("Pause", "Settings", "Preferences")]
    public void An_open_panel_keeps_touches_and_focus_and_Back_closes_the_top_one_alone(params string[] panels)
    {
        var set = panels.Select(n => Openers[n].Set).FirstOrDefault(s => s != null);
        using var p = new PreparedGame(set);
        var flagsUnder = new Stack<string>();
        var roots = new List<SceneObject>();
        foreach (var name in panels)
        {
            flagsUnder.Push(Flags(p.Gc));
            Openers[name].Open(p);
            var root = Openers[name].Root(p.Gc)!;
            Assert.True(root.ActiveInHierarchy, $"{name} did not open");
            Assert.Same(root, p.G.Rt.Ui.Panels.Top?.Root);
            roots.Add(root);
        }
        Assert.Equal(panels.Length, p.G.Rt.Ui.Panels.Count);

        // A drag where nothing of the interface lies starts nothing and steers nothing.
        var startFirst = p.Pc.startFirst;
        var steer = p.Pc.MoveVelocity;
        var vx = p.Pc.mybody!.velocity.X;
        var at = FreePoint(p);
        p.G.Host.Down(at.X, at.Y);
        p.Frames(1);
        p.G.Host.Move(at.X + 150f, at.Y);
        p.Frames(3);
        p.G.Host.Up(at.X + 150f, at.Y);
        p.Frames(1);
        Assert.Equal(startFirst, p.Pc.startFirst);
        Assert.Equal(steer, p.Pc.MoveVelocity);
        if (p.Gc.paused) Assert.Equal(vx, p.Pc.mybody.velocity.X);

        for (var i = panels.Length - 1; i >= 0; i--)
        {
            // Tab goes round the top panel's elements and never leaves it.
            var seen = new HashSet<string>();
            for (var t = 0; t < 30; t++)
            {
                p.G.Rt.Controls.Tap(ControlKey.Tab);
                p.Frames(1);
                var f = p.G.Rt.Ui.Focus.Focused;
                Assert.NotNull(f);
                Assert.True(IsUnder(f, roots[i]), $"focus on {f.Name}, outside {panels[i]}");
                seen.Add(f.Name);
            }
            Assert.NotEmpty(seen);

            Back(p);
            Assert.False(roots[i].ActiveInHierarchy, $"Back left {panels[i]} open");
            Assert.Equal(i, p.G.Rt.Ui.Panels.Count);
            Assert.Equal(i == 0 ? null : roots[i - 1], p.G.Rt.Ui.Panels.Top?.Root);
            var expected = flagsUnder.Pop();
            // Back on the revive offer declines it: the run ends, as the offer's own button would.
            if (panels[i] != "Revive") Assert.Equal(expected, Flags(p.Gc));
            else Assert.True(p.Gc.gameover || p.Pc.dead);
        }
    }
}
