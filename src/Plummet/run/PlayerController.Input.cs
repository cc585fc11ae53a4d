using System.Numerics;
using Plummet.Engine;

namespace Plummet.Run;

/// <summary>Touch input of the run: the first touch starts it, a quick tap hops (or restarts after the level has
/// ended), and dragging the first finger steers.</summary>
public partial class PlayerController
{
    /// <summary>Longest touch, in seconds of game time, that still counts as a quick tap.</summary>
    private const float QuickTapSeconds = 0.2f;

    public override void LateStep()
    {
        var g = gc;
        if (g == null) return;
        // An open panel (the shop, settings, challenges, pause, the tutorial...) keeps the touches.
        if (!Input.SplashFinished || Input.TouchCount == 0 || Runtime.Ui.Panels.TakesTouches
            || Runtime.Ui.SelectedObject != null)
            return;

        touch = Input.GetTouch(0);
        var two = Input.TouchCount == 2;
        if (two) touch2 = Input.GetTouch(1);

        switch (touch.phase)
        {
            case TouchPhase.Ended:
            {
                var d = Time.Elapsed - tapTime;
                tapTime = d;
                // The release of the touch that started the run never hops: firstend is still clear then.
                if (d <= QuickTapSeconds && firstend) QuickTap();
                firstend = true;
                break;
            }
            case TouchPhase.Began:
                if (startFirst)
                {
                    if (g.timeToWatch)
                    {
                        g.OpenTutorial();
                        g.timeToWatch = false;
                    }
                    else
                    {
                        StartGame();
                        startFirst = false;
                    }
                }
                if (touch.fingerId == 0)
                {
                    initialVelocity = mybody?.velocity.X ?? 0f;
                    StartPos = touch.position.X;
                }
                tapTime = Time.Elapsed;
                break;
        }

        if (two)
        {
            switch (touch2.phase)
            {
                case TouchPhase.Ended:
                {
                    var d = Time.Elapsed - tapTime;
                    tapTime = d;
                    if (d <= QuickTapSeconds) QuickTap();
                    break;
                }
                case TouchPhase.Began:
                    tapTime = Time.Elapsed;
                    break;
            }
        }

        if (!dead && touch.fingerId == 0 && mybody != null)
        {
            MoveVelocity = 1f / (Screen.Width * 0.5f / sensitivity) * (touch.position.X - StartPos) / 100f * 100f;
            mybody.velocity = new Vector2(initialVelocity + MoveVelocity, mybody.velocity.Y);
        }
    }

    /// <summary>A quick tap: restart once the level has ended, end the jump hint, and hop.</summary>
    private void QuickTap()
    {
        var g = gc!;
        if (g.win || g.gameover)
        {
            if (g.musicOn && g.bgmusic != null) g.musictime = g.bgmusic.PlaybackTime;
            Runtime.LoadScene(0);
            Time.TimeScale = 1f;
            g.save();
        }

        if (g.isFirstJumping)
        {
            g.firstJumpFinger?.SetActive(false);
            g.firstJumpText?.SetActive(false);
            g.isFirstJumping = false;
            dead = false;
            g.PauseButton?.SetActive(true);
            if (mybody != null) mybody.isKinematic = false;
        }

        if (!dead && !g.win && deepFallCanJump && !g.paused)
        {
            if (g.vibrateOn) Device.Vibrate(10);
            jumpsInOneGame++;
            if (g.audioOn && !g.paused) PlayerAudio?.PlayOneShot(jump);
            if (mybody != null)
            {
                mybody.velocity = new Vector2(mybody.velocity.X, 0f);
                mybody.angularVelocity = 0f;
                mybody.AddForce(new Vector2(0f, 7f), ForceMode.Impulse);
            }
        }
    }
}
