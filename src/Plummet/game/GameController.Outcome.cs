using System.Collections;
using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>How a level ends: the win, the game over, the one revive offer of a run and its countdown, the restart
/// button and the earn-coins payment.</summary>
public partial class GameController
{
    // Set in the scene.
    /// <summary>The prompt that a tap continues; shown at a win and a moment after a game over.</summary>
    public SceneObject? winTap;
    public SceneObject? levelPassed;
    /// <summary>The revive offer.</summary>
    public SceneObject? watchVideoPanel;
    /// <summary>Its fill shows the revive countdown.</summary>
    public Image? watchVideoTimer;
    /// <summary>The ball's animator: "PlayerRevive" and "PlayerIdle".</summary>
    public Animator? PlayerAnim;
    public SceneObject? EarnCoinsPanel;

    private const int RevivePrice = 100;
    /// <summary>Coins a won level pays.</summary>
    public const int WinReward = 25;

    /// <summary>The ball crossed the finish line: count the level, carry the score, pay 25 coins and save.</summary>
    public void Win()
    {
        var p = pc;
        if (p == null) return;
        if (p.coinsInOneGame == 0) gameswithoutcoins++;
        if (p.jumpsInOneGame == 0) gameswithoutjumps++;
        gamesPlayed++;
        winTap?.SetActive(true);
        p.dead = true;
        StartSequence(WINENUM());
        scoreCount += p.ScorePosition;
        onehighscore = scoreCount;
        jumps += p.jumpsInOneGame;
        levelPassed?.SetActive(true);
        PauseButton?.SetActive(false);
        level++;
        if (daily) EndDaily(p.ScorePosition);
        if (TurboSound is { IsPlaying: true } turbo) turbo.Stop();
        if (vibrateOn) Device.Vibrate();
        AddCoins(WinReward);
        CoinPopup("+" + Decimal(WinReward));
        SetText(p.GameCoins, Decimal(coins));
        save();
    }

    /// <summary>A tap continues half a second after the win, so the tap that was already under way does not skip
    /// it.</summary>
    private IEnumerator WINENUM()
    {
        yield return Wait.GameSeconds(0.5f);
        win = true;
    }

    /// <summary>The run is over: the whole run's score goes to the best-score check, the carried score and the
    /// revive are cleared, and the ball vanishes.</summary>
    public void Gameover()
    {
        var p = pc;
        if (p == null) return;
        gamesPlayed++;
        onehighscore = scoreCount + p.ScorePosition;
        scoreCount = 0;
        diedOnce = false;
        jumps += p.jumpsInOneGame;
        if (daily) EndDaily(p.ScorePosition);
        save();
        p.PauseButton?.SetActive(false);
        p.dead = true;
        ShowBall(false);
        if (vibrateOn) Device.Vibrate(80);
        StartSequence(CanRestart());
    }

    private IEnumerator CanRestart()
    {
        yield return Wait.GameSeconds(0.2f);
        gameover = true;
        winTap?.SetActive(true);
    }

    /// <summary>Opens the revive offer half a second after the fatal contact; run on the run controller's
    /// object.</summary>
    public IEnumerator ActivateWatchVideoPanel()
    {
        ShowBall(false);
        if (pc != null) pc.dead = true;
        if (vibrateOn) Device.Vibrate(50);
        PauseButton?.SetActive(false);
        yield return Wait.GameSeconds(0.5f);
        ShowPanel(GamePanel.Revive, true);
    }

    /// <summary>The revive offer's countdown, a step of every frame while the offer is open: three seconds of game
    /// time, then the game is over.</summary>
    private void ReviveCountdown()
    {
        if (currentTimeAmount > 0f)
        {
            currentTimeAmount -= 20f * Time.DeltaTime;
            if (watchVideoTimer != null) watchVideoTimer.fillAmount = currentTimeAmount / 60f;
        }
        else
        {
            ShowPanel(GamePanel.Revive, false);
            Gameover();
        }
    }

    /// <summary>Declines the revive offer.</summary>
    public void TimerButton()
    {
        if (audioOn) Select?.Play();
        ShowPanel(GamePanel.Revive, false);
        Gameover();
    }

    /// <summary>Revives for 100 coins; with fewer the offer simply goes on.</summary>
    public void CoinsToRevive()
    {
        if (audioOn) Select?.Play();
        if (coins < RevivePrice) return;
        Revive();
        coins -= RevivePrice;
        save();
        SetText(pc?.GameCoins, "x" + Decimal(coins));
    }

    /// <summary>Revives after a revive video was watched (or skipped); called by the advertising behaviour.</summary>
    public void WatchVideo()
    {
        Revive();
        Runtime.Services.Find<IRewardedVideoRequests>()?.ReviveDone();
    }

    /// <summary>The ball comes back where it died and passes through platforms for a while.</summary>
    private void Revive()
    {
        ShowBall(true);
        ShowPanel(GamePanel.Revive, false);
        PauseButton?.SetActive(true);
        var p = pc;
        if (p?.Collider != null) p.Collider.isTrigger = true;
        if (p != null)
        {
            p.dead = false;
            var z = p.Transform.Position.Z;
            p.Transform.Position = new Vector3(p.diePositionX, p.diePositionY, z);
            if (p.mybody != null)
            {
                p.mybody.velocity = new Vector2(0f, p.fallForce);
                p.mybody.angularVelocity = 0f;
            }
        }
        StartSequence(DeactivateCollider());
        PlayerAnim?.Play("PlayerRevive");
    }

    private IEnumerator DeactivateCollider()
    {
        yield return Wait.GameSeconds(2.3f);
        // A dive that began meanwhile keeps the ball passing through.
        if (pc is { deepfall: false, Collider: { } c }) c.isTrigger = false;
        PlayerAnim?.Play("PlayerIdle");
    }

    /// <summary>Pays the earn-coins video; called by the advertising behaviour.</summary>
    public void Earn50Coins()
    {
        AddCoins(50);
        if (audioOn) RewardSound?.Play();
        CoinPopup("+50");
        SetText(pc?.GameCoins, Decimal(coins));
        Runtime.Services.Find<IRewardedVideoRequests>()?.CoinsPaid();
        save();
        ShowPanel(GamePanel.EarnCoins, false);
    }

    /// <summary>The restart button: a new scene of the same level; the interrupted run's points are dropped and no
    /// game is counted.</summary>
    public void PlayAgain()
    {
        if (audioOn) Select?.Play();
        if (musicOn && bgmusic != null) musictime = bgmusic.PlaybackTime;
        Runtime.LoadScene(0);
        Time.TimeScale = 1f;
        scoreCount = 0;
        save();
    }

    private void ShowBall(bool shown)
    {
        if (Player == null) return;
        if (Player.GetComponent<SpriteRenderer>() is { } sprite) sprite.enabled = shown;
        if (Player.GetComponent<TrailRenderer>() is { } trail) trail.enabled = shown;
    }
}
