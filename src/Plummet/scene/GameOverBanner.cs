using Plummet.Engine;

namespace Plummet;

/// <summary>
/// Shows the game-over banner with the run's score while the game is over. It rides on the tap prompt, which a
/// win and a game over both show, and tells the two apart by the controller's flag.
/// </summary>
public sealed class GameOverBanner : Behaviour
{
    public GameController? gc;
    public SceneObject? banner;
    public Text? score;
    public SceneObject? newBest;

    public override void FrameStep()
    {
        if (gc == null || banner == null) return;
        var show = gc.gameover;
        if (banner.ActiveSelf == show) return;
        banner.SetActive(show);
        if (!show) return;
        // At a game over the controller holds the whole run's score for the best-score check.
        GameController.SetText(score, "SCORE  " + GameController.Decimal(gc.onehighscore));
        newBest?.SetActive(gc.onehighscore > gc.bestScore);
    }
}
