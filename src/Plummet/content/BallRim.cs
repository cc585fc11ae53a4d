using Plummet.Engine;

namespace Plummet.Content;

/// <summary>
/// Keeps the light rim under the ball in a tone of the ball's own colour that stands out from the background,
/// and hides it whenever the ball itself is not drawn (a game over, the revive offer). The theme tints the ball and
/// the camera; the rim follows both.
/// </summary>
public sealed class BallRim : Behaviour
{
    public SpriteRenderer? ball;
    public SpriteRenderer? rim;
    public Camera? cameraToMatch;

    private Color accent, background;
    private bool toned;

    public override void LateStep()
    {
        if (ball == null || rim == null) return;
        rim.enabled = ball.enabled;
        var bg = cameraToMatch?.backgroundColor ?? Color.Black;
        if (toned && ball.color == accent && bg == background) return;
        accent = ball.color;
        background = bg;
        toned = true;
        rim.color = Contrast.RimTone(accent, background) with { a = ball.color.a };
    }
}
