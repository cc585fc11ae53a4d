namespace Plummet.Engine;

/// <summary>A sound emitter on a scene object: one clip of its own, plus any number of one-shots.</summary>
public sealed class AudioSource : Component
{
    private AudioVoice? main;
    private float volume = 1f;
    /// <summary>
    /// Negative means not paused, since 0 is a valid position to pause at.
    /// </summary>
    private float pausedAt = -1f;

    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;
    /// <summary>Music rather than an effect: its volume follows <see cref="AudioSystem.MusicVolume"/>.</summary>
    public bool music;

    internal bool Paused => pausedAt >= 0f;

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (main != null) Audio.SetVolume(main, volume);
        }
    }

    public bool IsPlaying => main != null && !Paused;

    /// <summary>Playback position of the source's own clip, in seconds.</summary>
    public float PlaybackTime
    {
        get => main?.Position ?? (pausedAt >= 0f ? pausedAt : storedTime);
        set
        {
            var t = clip == null ? 0f : Math.Clamp(value, 0f, clip.Length);
            if (main != null)
            {
                var playing = !Paused;
                Audio.Stop(main);
                main = null;
                if (playing) main = Audio.Start(this, clip!, volume, loop, false, t);
                else pausedAt = t;
            }
            else if (Paused) pausedAt = t;
            // Kept for a stopped source: setting 4 on a 10 s clip makes the next Play start at 4
            // s.
            storedTime = t;
        }
    }

    private float storedTime;

    public void Play()
    {
        if (clip == null) return;
        float from;
        if (Paused) { from = pausedAt; }
        else if (main != null) { Audio.Stop(main); from = 0f; }
        else from = storedTime;
        // A finished 3 s clip leaves storedTime at 3, so playing it again starts from 0.
        if (from >= clip.Length) from = 0f;
        main = null;
        pausedAt = -1f;
        storedTime = 0f;
        main = Audio.Start(this, clip, volume, loop, false, from);
    }

    public void Pause()
    {
        if (main == null || Paused) return;
        pausedAt = main.Position;
        Audio.Stop(main);
        main = null;
    }

    public void Stop()
    {
        if (main != null) Audio.Stop(main);
        main = null;
        pausedAt = -1f;
        storedTime = 0f;
    }

    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (c == null) return;
        // The voice is not kept, so later Volume, Pause and Stop calls here do not reach it.
        Audio.Start(this, c, volume * volumeScale, false, true, 0f);
    }

    internal void VoiceEnded(AudioVoice v)
    {
        // The position stays at the end, so a caller can see that the clip has run out.
        if (v == main) { main = null; storedTime = v.Clip.Length; }
    }

    internal override void OnActiveChanged(bool active)
    {
        if (active && playOnAwake && !IsDestroyed && Audio.AutoPlayAllowed) Play();
        else if (!active) Stop();
    }

    internal override void OnCloned()
    {
        // Dropped without Audio.Stop, so cloning does not silence a voice another source started.
        main = null;
        pausedAt = -1f;
        storedTime = 0f;
    }
}
