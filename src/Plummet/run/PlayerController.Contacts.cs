using System.Collections;
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Run;

/// <summary>The ball's contacts (pickups, platforms, borders, rockets, the finish line), the three power-ups and
/// their timers, and the fatal contact that leads to a revive offer or a game over.</summary>
public partial class PlayerController
{
    private const string DiveSequence = "DeactivateDeepFall";

    /// <summary>Game-time units of the magnet and multiplier timers used up per second.</summary>
    private const float TimerUnitsPerSecond = 12.5f;

    private AudioSource? DiveSound => deepfallparticle?.GetComponent<AudioSource>();
    private TrailRenderer? Trail => Object.GetComponent<TrailRenderer>();

    /// <summary>The dive's sound fade, the magnet trigger following the ball, and the three power-up timers.</summary>
    private void RunPowerUps()
    {
        var dt = Time.DeltaTime;
        if (deepfallsoundcanreduce && DiveSound is { } sound) sound.Volume -= 0.4f * dt;
        if (magnetTrigger != null) magnetTrigger.Transform.Position = Transform.Position;
        var g = gc;
        if (g == null) return;

        if (deepfall)
        {
            if (turboTimerAmount > 0f)
            {
                turboTimerAmount -= dt * 100f / (g.turboTime + 1);
                if (TurboTimer != null) TurboTimer.fillAmount = turboTimerAmount / 100f;
            }
            else Indicator(TurboTimer)?.SetActive(false);
        }

        if (magneting)
        {
            if (magnetTimerAmount > 0f)
            {
                magnetTimerAmount -= TimerUnitsPerSecond * dt;
                if (magnetTimer != null) magnetTimer.fillAmount = magnetTimerAmount / (g.magnetTime / 100f) / 100f;
            }
            else DeactivateMagnet();
        }

        if (multiplyingScore)
        {
            if (multiplyScoreTimerAmount > 0f)
            {
                multiplyScoreTimerAmount -= TimerUnitsPerSecond * dt;
                if (multiplyScoreTimer != null)
                    multiplyScoreTimer.fillAmount = multiplyScoreTimerAmount / (g.xTime / 100f) / 100f;
            }
            else DeactivateMultiplyScore();
        }
    }

    /// <summary>A power-up's indicator: the parent of its timer image.</summary>
    private static SceneObject? Indicator(Image? timer) => timer?.Object.Parent;

    public override void HandleTrigger(Collider other)
    {
        if (dead) return;
        var g = gc;
        if (g == null) return;
        var o = other.Object;
        var tag = o.Tag;

        if (tag == "rocket" && canDestroyPlatform)
        {
            // The rocket blows itself up on meeting the ball; in a dive the ball only feels it.
            if (g.vibrateOn) Device.Vibrate(10);
        }
        else if (tag == "rocket") FatalContact(revive: true);

        if (tag == "2x")
        {
            if (g.audioOn) PlayerAudio?.PlayOneShot(magnetSound);
            Scene.Destroy(o);
            multiplyingScore = true;
            Indicator(multiplyScoreTimer)?.SetActive(true);
            multiplyScoreTimerAmount = g.xTime;
        }

        if (tag == "Magnet")
        {
            if (g.audioOn) PlayerAudio?.PlayOneShot(magnetSound);
            Indicator(magnetTimer)?.SetActive(true);
            Scene.Destroy(o);
            magnetTrigger?.SetActive(true);
            magneting = true;
            magnetTimerAmount = g.magnetTime;
            g.magnetUsed++;
        }

        if (tag == "Platform" && canDestroyPlatform) BreakPlatform(o);

        if (tag == "Border") FatalContact(revive: false);

        if (tag == "DeepFall") StartDive(o);

        if (tag == "Finish") CrossFinish();
        else if (tag == "Coin") CollectCoin(o);
    }

    public override void HandleCollisionEnter(Collision contact)
    {
        if (dead) return;
        var tag = contact.gameObject.Tag;
        if (tag == "Platform") FatalContact(revive: true);
        else if (tag == "Border") FatalContact(revive: false);
    }

    public override void HandleCollisionStay(Collision contact)
    {
        if (contact.gameObject.Tag == "Platform" && !dead) FatalContact(revive: true);
    }

    /// <summary>A platform broken in a dive: each one is worth one step (the level, twice that with the multiplier)
    /// more than the one before.</summary>
    private void BreakPlatform(SceneObject platformHit)
    {
        var g = gc!;
        if (g.vibrateOn) Device.Vibrate(10);
        var at = platformHit.Transform.Position;
        if (PlatformBreakParticle != null)
        {
            var burst = Scene.Instantiate(PlatformBreakParticle, at, PlatformBreakParticle.Transform.Rotation);
            if (!g.audioOn) burst.GetComponent<AudioSource>()?.Stop();
            Scene.Destroy(burst, 2f);
        }
        Scene.Destroy(platformHit);
        g.brokenPlatforms++;
        platformBreakAddScore += g.level << (multiplyingScore ? 1 : 0);
        ScorePosition += platformBreakAddScore;
        if (addedScore != null)
        {
            var popup = Scene.Instantiate(addedScore, at, Quaternion.Identity);
            // The pop-up's label is its first child; a template without one still counts the points.
            if (popup.Transform.ChildCount > 0
                    && popup.Transform.GetChild(0).Object.GetComponent<TextMesh>() is { } label)
                label.text = "+" + GameController.Decimal(platformBreakAddScore);
        }
        GameController.SetText(scoreText, GameController.Decimal(g.scoreCount + ScorePosition));
    }

    /// <summary>The turbo dive: a faster cap, through the platforms, no jumping; a new pickup starts it over.</summary>
    private void StartDive(SceneObject pickup)
    {
        var g = gc!;
        deepfallsoundcanreduce = false;
        Indicator(TurboTimer)?.SetActive(true);
        turboTimerAmount = 100f;
        g.deepDiveUsed++;
        deepFallCanJump = false;
        canDestroyPlatform = true;
        if (Trail is { } trail) trail.enabled = false;
        deepfall = true;
        // Taller screens fall further between rows in view, so their dive is faster.
        fallforcetolerp = initfallforce - (((float)Screen.Height / Screen.Width - 1.33f) / 0.2075f + 2f);
        if (Collider != null) Collider.isTrigger = true;
        Scene.Destroy(pickup.Parent);
        if (deepfallparticle != null)
        {
            deepfallparticle.SetActive(true);
            if (DiveSound is { } sound)
            {
                if (g.audioOn) sound.Play();
                sound.PlaybackTime = 0f;
                sound.Volume = 0.6f;
            }
        }
        if (mybody != null) mybody.velocity = new Vector2(mybody.velocity.X, -15f);
        DeepFallEndingAnim?.Play("DeepFallIdle");
        StopSequence(DiveSequence);
        StartSequence(DiveSequence, DeactivateDeepFall());
    }

    /// <summary>The finish line: rockets explode, the indicators go, three fireworks rise along the bottom of the
    /// view, and the level is won.</summary>
    private void CrossFinish()
    {
        var g = gc!;
        currentRockets.Clear();
        Scene.FindAllWithTag("rocket", currentRockets);
        foreach (var r in currentRockets) r.GetComponent<rocketfollow>()?.DestroyRocket();
        Indicator(TurboTimer)?.SetActive(false);
        Indicator(magnetTimer)?.SetActive(false);
        Indicator(multiplyScoreTimer)?.SetActive(false);

        // Without a camera there is no screen to place the fireworks along; the win itself still counts.
        var cam = MainCamera;
        if (salut != null && cam != null)
        {
            var w = Screen.Width;
            Firework(cam, w / 6);
            Firework(cam, w / 2);
            Firework(cam, w - w / 6);
        }

        g.Win();
        if (PlayerAudio != null)
        {
            PlayerAudio.Volume = 0.4f;
            if (g.audioOn) PlayerAudio.PlayOneShot(win);
        }
    }

    private void Firework(Camera cam, int screenX)
    {
        var p = cam.ScreenToWorldPoint(new Vector3(screenX, 0f, 0f));
        Scene.Instantiate(salut!, new Vector3(p.X, nextScorePosition, 0f), MathX.Euler(270f, -90f, -90f));
    }

    /// <summary>Coins one picked-up coin is worth.</summary>
    public const int CoinValue = 2;
    private static readonly string CoinValueText = "+" + GameController.Decimal(CoinValue);

    private void CollectCoin(SceneObject face)
    {
        var g = gc!;
        Scene.Destroy(face.Parent);
        if (g.audioOn) PlayerAudio?.PlayOneShot(coinClip);
        coinsInOneGame++;
        g.AddCoins(CoinValue);
        GameController.SetText(GameCoins, "x" + GameController.Decimal(g.coins));
        CoinPopup(CoinValueText);
    }

    /// <summary>A fatal contact: every rocket explodes, the power-ups end, the camera shakes, and the run either
    /// offers its one revive or ends.</summary>
    private void FatalContact(bool revive)
    {
        var g = gc!;
        currentRockets.Clear();
        Scene.FindAllWithTag("rocket", currentRockets);
        foreach (var r in currentRockets) r.GetComponent<rocketfollow>()?.DestroyRocket();
        currentRockets.Clear();
        DeactivateTimers();
        if (g.audioOn) PlayerAudio?.PlayOneShot(die);
        if (CameraShake.instance is { IsDestroyed: false } shake) StartSequence(shake.Shake(0.15f, 0.2f));
        var at = Transform.Position;
        if (explosion != null) Scene.Instantiate(explosion, at, Quaternion.Identity);

        if (!revive || g.diedOnce || g.level < 3)
        {
            g.Gameover();
            return;
        }
        g.diedOnce = true;
        g.save();
        diePositionY = at.Y;
        diePositionX = at.X;
        StartSequence(g.ActivateWatchVideoPanel());
    }

    /// <summary>Ends a dive: after the dive's time the cap eases back and jumping returns; 1.2 s later the ball is
    /// solid again.</summary>
    private IEnumerator DeactivateDeepFall()
    {
        var g = gc;
        yield return Wait.GameSeconds(g?.turboTime ?? 0);
        DeepFallEndingAnim?.Play("DeepFallEnding");
        fallforcetolerp = FallCap(gc?.level ?? 1);
        deepFallCanJump = true;
        deepfallsoundcanreduce = true;
        yield return Wait.GameSeconds(1.2f);
        deepfall = false;
        canDestroyPlatform = false;
        deepfallparticle?.SetActive(false);
        if (Collider != null) Collider.isTrigger = false;
        if (Trail is { } trail) trail.enabled = true;
        platformBreakAddScore = gc?.level ?? 1;
    }

    public void DeactivateMagnet()
    {
        magnetTrigger?.SetActive(false);
        magneting = false;
        Indicator(magnetTimer)?.SetActive(false);
    }

    public void DeactivateMultiplyScore()
    {
        multiplyingScore = false;
        Indicator(multiplyScoreTimer)?.SetActive(false);
    }

    /// <summary>Ends all three power-ups at once. A running dive's sequence still runs to its end.</summary>
    public void DeactivateTimers()
    {
        DeactivateMagnet();
        DeactivateMultiplyScore();
        deepfall = false;
        canDestroyPlatform = false;
        deepfallparticle?.SetActive(false);
        if (Collider != null) Collider.isTrigger = false;
        if (Trail is { } trail) trail.enabled = true;
        Indicator(TurboTimer)?.SetActive(false);
    }
}
