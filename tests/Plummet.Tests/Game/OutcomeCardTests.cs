using System.Numerics;
using Plummet.Engine;

namespace Plummet.Tests.Game;

/// <summary>The cards at the end of a level and over a paused run: opaque, drawn over everything they cover, and
/// showing what the level came to.</summary>
public class OutcomeCardTests
{
    /// <summary>Plays a level at level 1 to the given end: a win at the finish line, a game over on a platform, or a
    /// pause.</summary>
    private static void PlayTo(PreparedGame p, string end)
    {
        p.Start();
        p.Ghost();
        p.Frames(end == "pause" ? 210 : 150); // the pause button does nothing in the first two seconds after start-up
        switch (end)
        {
            case "win":
                p.Place(p.Pc.finish, new Vector3(2.26f, MathF.Floor(p.Ball.Y) - 3f, 0f));
                Assert.True(p.FramesUntil(() => p.Gc.win, 300) >= 0, "no win");
                break;
            case "game-over":
                p.Pc.Collider!.isTrigger = false;
                p.PlatformUnderBall();
                Assert.True(p.FramesUntil(() => p.Gc.gameover, 300) >= 0, "no game over");
                break;
            case "pause":
                Assert.True(p.G.Host.Press("PauseButton"));
                break;
        }
        p.Frames(60); // past the card's pop
    }

    [Theory]
    [InlineData("win", "levelPassed")]
    [InlineData("game-over", "gameOverBanner")]
    [InlineData("pause", "PausePanel")]
    public void The_card_is_opaque_and_nothing_else_is_drawn_over_it(string end, string card)
    {
        using var p = new PreparedGame();
        PlayTo(p, end);
        var o = p.G.Host.Find(card);
        Assert.NotNull(o);
        var image = o.GetComponent<Image>()!;
        Assert.Equal(1f, image.color.a);
        if (end == "pause") Assert.True(image.backdrop.a > 0.3f, "the paused run is dimmed behind the card");
        var rect = UIRect.RectOf(o);

        // Drawing order is the canvas's tree order: whatever shows after the card must be its own or lie clear of it.
        var after = false;
        foreach (var d in DrawOrder(p.G.Rt))
        {
            if (d == o) { after = true; continue; }
            if (!after || Under(d, o)) continue;
            var r = UIRect.RectOf(d);
            Assert.False(Overlap(r, rect), $"{d.Name} {r} is drawn over the card {rect}");
        }
    }

    [Theory]
    [InlineData("win", 0, true)]
    [InlineData("game-over", 0, true)]
    [InlineData("game-over", 100000, false)]
    public void The_outcome_card_shows_the_score_the_best_and_the_coins_of_the_level(string end, int best, bool record)
    {
        using var p = new PreparedGame(g => g.onehighscore = best);
        PlayTo(p, end);
        var name = end == "win" ? "levelPassed" : "gameOverBanner";
        var g = p.G;
        var score = p.Gc.onehighscore;
        Assert.True(score > 0);
        Assert.Equal(score.ToString(), g.Text(name + "Score"));
        Assert.Equal(Math.Max(score, best).ToString(), g.Text(name + "Best"));
        Assert.Equal(record, g.Shown(name + "NewBest"));
        Assert.Equal(!record, g.Shown(name + "BestCaption"));
        var coins = p.Pc.coinsInOneGame * 2 + (end == "win" ? 25 : 0);
        Assert.Equal("+" + coins, g.Text(name + "Coins"));
        Assert.True(g.Shown("winTap"));
        Assert.False(g.Shown(end == "win" ? "gameOverBanner" : "levelPassed"));
    }

    private static IEnumerable<SceneObject> DrawOrder(Runtime rt)
    {
        foreach (var c in rt.Scene.Objects)
            if (c.ActiveInHierarchy && c.GetComponent<Canvas>() != null)
                foreach (var o in Tree(c))
                    yield return o;
    }

    private static IEnumerable<SceneObject> Tree(SceneObject o)
    {
        if (!o.ActiveInHierarchy) yield break;
        if (o.GetComponent<Image>() is { enabled: true }
            || o.GetComponent<Text>() is { enabled: true, text.Length: > 0 } || o.GetComponent<Slider>() != null)
            yield return o;
        for (var i = 0; i < o.Transform.ChildCount; i++)
            foreach (var d in Tree(o.Transform.GetChild(i).Object))
                yield return d;
    }

    private static bool Under(SceneObject o, SceneObject ancestor)
    {
        for (var x = o.Parent; x != null; x = x.Parent) if (x == ancestor) return true;
        return false;
    }

    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;
}
