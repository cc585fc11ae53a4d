using System.Numerics;
using Plummet.Engine;

namespace Plummet;

/// <summary>
/// A small stand-in scene that exercises the engine end to end until the game's own scene is built: a ball
/// falling under a camera that follows it, a depth label and a button that makes the ball hop.
/// </summary>
public static class SmokeScene
{
    /// <summary>The behaviours whose fields the state document lists.</summary>
    public static readonly Type[] ReportedBehaviours = [typeof(SmokeBall)];

    public static void Build(Scene scene)
    {
        var cam = scene.Create("Main Camera");
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cam.AddComponent<Camera>();
        camera.orthographicSize = 12f;
        Color.TryParseHtml("#1b2a3a", out camera.backgroundColor);

        var ball = scene.Create("Ball");
        ball.Tag = "Player";
        ball.Transform.Position = new Vector3(0f, 4f, 0f);
        ball.AddComponent<CircleCollider>().radius = 0.5f;
        var body = ball.AddComponent<RigidBody>();
        body.drag = 0.8f;
        var logic = ball.AddComponent<SmokeBall>();
        logic.follow = cam;
    }
}

/// <summary>Falls, hops on a tap, the space key or the hop button, and keeps the camera over itself.</summary>
public sealed class SmokeBall : Behaviour
{
    public SceneObject? follow;
    public float hopImpulse = 6f;
    public int hops;
    public int taps;
    public float depth;
    public bool paused;

    private float startY;

    public override void Begin() => startY = Transform.Position.Y;

    public override void FrameStep()
    {
        for (var i = 0; i < Input.TouchCount; i++)
            if (Input.GetTouch(i).phase == TouchPhase.Began) { taps++; Hop(); }
        if (Input.GetKeyDown(Key.Space)) Hop();
        depth = MathF.Max(depth, startY - Transform.Position.Y);
    }

    public override void LateStep()
    {
        if (follow == null) return;
        var p = follow.Transform.Position;
        follow.Transform.Position = new Vector3(p.X, Transform.Position.Y, p.Z);
    }

    public override void HandleAppPause(bool pause) => paused = pause;

    /// <summary>Called by the hop button.</summary>
    public void Hop()
    {
        var body = Object.GetComponent<RigidBody>();
        if (body == null) return;
        hops++;
        body.velocity = new Vector2(body.velocity.X, 0f);
        body.AddForce(new Vector2(0f, hopImpulse), ForceMode.Impulse);
    }
}
