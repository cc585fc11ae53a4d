using System.Numerics;
using Plummet.Engine;

namespace Plummet.Tools;

/// <summary>
/// A small stand-in scene that exercises the engine end to end until the game's own scene is built: a ball
/// falling under a camera that follows it past rows of bars, a depth label and a button that makes the ball hop.
/// </summary>
public static class SmokeScene
{
    /// <summary>The behaviours whose fields the state document lists.</summary>
    public static readonly Type[] ReportedBehaviours = [typeof(SmokeBall)];

    public static void Build(Scene scene)
    {
        Color.TryParseHtml("#1b2a3a", out var background);
        Color.TryParseHtml("#f2b134", out var accent);
        Color.TryParseHtml("#4fb0c6", out var bars);

        var cam = scene.Create("Main Camera");
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cam.AddComponent<Camera>();
        camera.orthographicSize = 12f;
        camera.backgroundColor = background;

        // Rows of bars with a gap, four units apart; the ball falls through the gaps' line without touching them.
        var bar = Sprite.RoundedRect("bar", 300, 50, 20f, Color.White);
        for (var row = 0; row < 60; row++)
        {
            var y = -8f - 4f * row;
            var gapX = (row % 5 - 2) * 1.5f;
            for (var side = -1; side <= 1; side += 2)
            {
                var o = scene.Create("Bar");
                o.Transform.Position = new Vector3(gapX + side * 3.2f, y, 8f);
                var r = o.AddComponent<SpriteRenderer>();
                r.sprite = bar;
                r.color = bars;
            }
        }

        var ball = scene.Create("Ball");
        ball.Tag = "Player";
        ball.Transform.Position = new Vector3(0f, 4f, 0f);
        ball.AddComponent<SpriteRenderer>().sprite = Sprite.Circle("ball", 100, accent);
        ball.AddComponent<CircleCollider>().radius = 0.5f;
        ball.AddComponent<RigidBody>().drag = 0.8f;
        var logic = ball.AddComponent<SmokeBall>();
        logic.follow = cam;

        var canvas = scene.Create("Canvas");
        canvas.AddComponent<Canvas>();

        var depth = scene.Create("DepthText", canvas);
        depth.Transform.Position = new Vector3(270f, 900f, 0f);
        depth.AddComponent<UIRect>().size = new Vector2(500f, 60f);
        var label = depth.AddComponent<Text>();
        label.fontSize = 40f;
        label.text = "Depth 0";
        logic.depthText = label;

        // Named after the operation it calls, and kept away from the centre where a tap means the game.
        var hop = scene.Create("Hop", canvas);
        hop.Transform.Position = new Vector3(440f, 90f, 0f);
        hop.AddComponent<UIRect>().size = new Vector2(160f, 80f);
        var image = hop.AddComponent<Image>();
        image.color = accent;
        image.cornerRadius = 16f;
        hop.AddComponent<Button>().onClick = logic.Hop;
        var hopLabel = scene.Create("HopText", hop);
        hopLabel.Transform.LocalPosition = Vector3.Zero;
        hopLabel.AddComponent<UIRect>().size = new Vector2(160f, 80f);
        var hopText = hopLabel.AddComponent<Text>();
        hopText.text = "Hop";
        hopText.color = background;
    }
}
