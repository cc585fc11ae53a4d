using Plummet.Engine;

namespace Plummet.Run;

/// <summary>On the coin's face, which carries the collider the magnet's trigger meets: once touched, the whole coin
/// flies to the ball for good, also after the magnet has run out.</summary>
public class CoinMagnetMove : Behaviour
{
    public bool canMove;

    /// <summary>World units a frame; bound to the frame rate like the game's other fixed per-frame motions.</summary>
    private const float StepPerFrame = 0.45f;

    public override void HandleTrigger(Collider other)
    {
        if (other.Object.Tag == "MagnetTrigger") canMove = true;
    }

    public override void FrameStep()
    {
        if (!canMove) return;
        var ball = PlayerController.instance;
        if (ball == null || ball.IsDestroyed) return;
        var coin = Transform.Parent ?? Transform;
        coin.Position = MathX.MoveTowards(coin.Position, ball.Transform.Position, StepPerFrame);
    }
}
