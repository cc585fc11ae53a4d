/*
 * Tracks how far the ball has dropped below the height stored by Begin, which must run before
 * FrameStep for depth to be right. FrameStep turns new touches and the space key into Hop calls,
 * then refreshes the depth label. LateStep copies only the ball's height to the followed object.
 */
using System.Numerics;
using Plummet.Engine;

namespace Plummet.Tools;

/// <summary>Falls, hops on a tap, the space key or the hop button, and keeps the camera over itself.</summary>
public sealed class SmokeBall : Behaviour
{
    public SceneObject? follow;
    public Text? depthText;
    public float hopImpulse = 6f;
    public int hops;
    public int taps;
    public float depth;
    public bool paused;

    private float startY;
    /// <summary>
    /// Below the starting depth of 0, so the first frame writes the label.
    /// </summary>
    private int shownDepth = -1;

    public override void Begin() => startY = Transform.Position.Y;

    public override void FrameStep()
    {
        for (var i = 0; i < Input.TouchCount; i++)
            if (Input.GetTouch(i).phase == TouchPhase.Began) { taps++; Hop(); }
        if (Input.GetKeyDown(Key.Space)) Hop();
        // Never shrinks: from 4 down to -3.5 gives 7.5, shown as 7, and hopping up keeps it.
        depth = MathF.Max(depth, startY - Transform.Position.Y);
        var whole = (int)depth;
        if (depthText != null && whole != shownDepth)
        {
            shownDepth = whole;
            depthText.text = "Depth " + whole;
        }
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
        // Drops the fall speed first, so the impulse isn't spent cancelling it; sideways speed
        // stays.
        body.velocity = new Vector2(body.velocity.X, 0f);
        body.AddForce(new Vector2(0f, hopImpulse), ForceMode.Impulse);
    }
}
