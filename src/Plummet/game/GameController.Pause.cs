/*
 * Pausing halts the music, turbo and rocket sounds, opens the pause panel and stops game time;
 * resuming restarts the sounds and closes the panel, but leaves the time scale alone and raises
 * resumed.
 */
namespace Plummet.Game;

/// <summary>Pausing and resuming, by the pause button, the back key and the operating system.</summary>
public partial class GameController
{
    public void Pause()
    {
        // ShowPanel sets paused through the panel's flag, so a repeated call ends here and cannot
        // push the panel twice.
        if (pc == null || pc.dead || !Input.SplashFinished || Time.RealTimeSinceStartup < 2f || paused) return;
        resumed = false;
        if (bgmusic is { IsPlaying: true }) bgmusic.Pause();
        var turbo = TurboSound;
        if (turbo is { IsPlaying: true }) turbo.Pause();
        foreach (var r in RocketSounds()) r.Pause();
        if (audioOn) Select?.Play();
        ShowPanel(GamePanel.Pause, true);
        PauseButton?.SetActive(false);
        Time.TimeScale = 0f;
    }

    public void Resume()
    {
        if (audioOn) Select?.Play();
        if (musicOn) bgmusic?.Play();
        if (pc is { deepfall: true }) TurboSound?.Play();
        if (audioOn) foreach (var r in RocketSounds()) r.Play();
        ShowPanel(GamePanel.Pause, false);
        resumed = true;
        PauseButton?.SetActive(true);
    }

    public override void HandleAppPause(bool pause)
    {
        // Saves on leaving and on returning alike, even when no pause follows; returning does not
        // resume the run.
        save();
        if (pause && Input.SplashFinished && Time.RealTimeSinceStartup >= 2f && pc is { dead: false }) Pause();
    }

    /// <summary>The rocket sounds: the audio source of child 0 of every rocket in the scene.</summary>
    private IEnumerable<Engine.AudioSource> RocketSounds()
    {
        // Searched anew at each enumeration, so Resume plays the rockets present then.
        foreach (var r in Scene.FindAllWithTag("rocket"))
            if (r.Transform.ChildCount > 0
                    && r.Transform.GetChild(0).Object.GetComponent<Engine.AudioSource>() is { } a)
                yield return a;
    }
}
