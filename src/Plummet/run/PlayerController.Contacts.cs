using System.Numerics;
using Plummet.Engine;

namespace Plummet.Run;

/// <summary>The ball's contacts (pickups, platforms, borders, rockets, the finish line), the three power-ups and
/// their pickups, and the fatal contact that leads to a revive offer or a game over.</summary>
public partial class PlayerController
{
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

        // Tags are exclusive, so a power-up's place among these tests changes nothing.
        PowerUpTagged(tag)?.Pickup(this, g, o);

        if (tag == "Platform" && canDestroyPlatform) BreakPlatform(o);

        if (tag == "Border") FatalContact(revive: false);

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
                label.text = "+" + Texts.Decimal(platformBreakAddScore);
        }
        Texts.SetText(scoreText, Texts.Decimal(g.scoreCount + ScorePosition));
    }

    /// <summary>The finish line: rockets explode, the indicators go, three fireworks rise along the bottom of the
    /// view, and the level is won.</summary>
    private void CrossFinish()
    {
        var g = gc!;
        currentRockets.Clear();
        Scene.FindAllWithTag("rocket", currentRockets);
        foreach (var r in currentRockets) r.GetComponent<rocketfollow>()?.DestroyRocket();
        foreach (var p in PowerUps) Indicator(p.Timer(this))?.SetActive(false);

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
    private static readonly string CoinValueText = "+" + Texts.Decimal(CoinValue);

    private void CollectCoin(SceneObject face)
    {
        var g = gc!;
        Scene.Destroy(face.Parent);
        if (g.audioOn) PlayerAudio?.PlayOneShot(coinClip);
        coinsInOneGame++;
        g.AddCoins(CoinValue);
        Texts.SetText(GameCoins, "x" + Texts.Decimal(g.coins));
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
}
