using Plummet.Engine;
using Plummet.Game;
using Plummet.Run;

namespace Plummet.Screens;

/// <summary>
/// Fills in the outcome cards as they appear: the win card when the win shows it, the game-over card (shown here)
/// once the game is over and a tap may go on. Each shows the score, the best score with the new-best mark when it
/// is one, and the coins the level brought.
/// </summary>
public sealed class OutcomeCards : Behaviour
{
    /// <summary>The value labels of one card.</summary>
    public sealed class Rows
    {
        public Text? score, best, coins;
        public SceneObject? bestCaption, newBest, coinIcon;
    }

    public GameController? gc;
    public PlayerController? pc;
    public SceneObject? gameOverCard;
    public readonly Rows win = new(), over = new();

    private bool winFilled;

    public override void LateStep()
    {
        if (gc == null) return;
        var winShown = gc.levelPassed is { ActiveSelf: true };
        if (winShown && !winFilled) Fill(win, PickedUp + GameController.WinReward);
        winFilled = winShown;

        if (gameOverCard == null || gameOverCard.ActiveSelf == gc.gameover) return;
        gameOverCard.SetActive(gc.gameover);
        if (gc.gameover) Fill(over, PickedUp);
    }

    /// <summary>Coins picked up in this level.</summary>
    private int PickedUp => (pc?.coinsInOneGame ?? 0) * PlayerController.CoinValue;

    private void Fill(Rows r, int coins)
    {
        var g = gc!;
        // At a win and at a game over the controller holds the run's score so far for the best-score check; the
        // best score is the one this scene started with.
        var score = g.onehighscore;
        // A daily run's best is the day's.
        var best = g.daily ? g.dailyBest : g.bestScore;
        var record = score > best || g.daily && score == best;
        GameController.SetText(r.score, GameController.Decimal(score));
        GameController.SetText(r.best, GameController.Decimal(Math.Max(score, best)));
        r.newBest?.SetActive(record);
        r.bestCaption?.SetActive(!record);
        GameController.SetText(r.coins, "+" + GameController.Decimal(coins));
    }
}
