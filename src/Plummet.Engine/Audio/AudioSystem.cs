namespace Plummet.Engine;

/// <summary>The mixer: every source's voices, advanced in real time (sound keeps its pace when the game is
/// paused).</summary>
public sealed class AudioSystem
{
    private readonly List<AudioVoice> voices = new();
    private readonly Recorder recorder;

    internal AudioSystem(IAudioBackend backend, Recorder recorder)
    {
        Backend = backend;
        this.recorder = recorder;
    }

    public IAudioBackend Backend { get; }

    private float masterVolume = 1f;

    /// <summary>Master volume of everything, 0 to 1, over the music and effects volumes: a host's own (a playback
    /// being fast-forwarded is silent), which the game never sets.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set { masterVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f); Regain(); }
    }

    private float musicVolume = 1f;
    private float effectsVolume = 1f;

    /// <summary>The player's volume of the music, 0 to 1: it scales every music source's own volume, at once for
    /// what is playing.</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set { musicVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f); Regain(); }
    }

    /// <summary>The player's volume of the sound effects (every source that is not music), 0 to 1.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set { effectsVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f); Regain(); }
    }

    private float Gain(AudioSource s) => masterVolume * (s.music ? musicVolume : effectsVolume);

    private void Regain()
    {
        foreach (var v in voices)
        {
            v.Volume = v.Asked * Gain(v.Source);
            Backend.SetVolume(v);
        }
    }

    /// <summary>Asked before a source starts by itself (<see cref="AudioSource.playOnAwake"/>): false keeps it
    /// quiet. The game's sound switch goes here, so a copied effect obeys it from the moment of the copy rather
    /// than being started and stopped again. Plays asked for by name are the caller's to gate.</summary>
    public Func<bool>? AutoPlayGate { get; set; }

    internal bool AutoPlayAllowed => AutoPlayGate?.Invoke() ?? true;

    internal AudioVoice Start(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot, float position)
    {
        var v = new AudioVoice(source, clip, volume * Gain(source), loop, oneShot)
        {
            Position = Math.Clamp(position, 0f, clip.Length),
            Asked = volume,
        };
        voices.Add(v);
        recorder.Sound(clip.Name, source.Object.Name);
        Backend.Play(v);
        return v;
    }

    internal void Stop(AudioVoice v)
    {
        if (voices.Remove(v)) Backend.Stop(v);
    }

    internal void SetVolume(AudioVoice v, float volume)
    {
        v.Asked = volume;
        v.Volume = volume * Gain(v.Source);
        Backend.SetVolume(v);
    }

    internal void Update(float realDelta)
    {
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.Source.Paused && !v.OneShot) continue;
            v.Position += realDelta;
            if (v.Position >= v.Clip.Length)
            {
                if (v.Loop && v.Clip.Length > 0f) v.Position %= v.Clip.Length;
                else
                {
                    v.Position = v.Clip.Length;
                    voices.RemoveAt(i);
                    Backend.Stop(v);
                    v.Source.VoiceEnded(v);
                }
            }
        }
        Backend.Update(realDelta);
    }

    /// <summary>Whether every sound is held where it is, because the application is in the background.</summary>
    public bool Suspended { get; private set; }

    internal void Suspend(bool suspended)
    {
        if (Suspended == suspended) return;
        Suspended = suspended;
        Backend.Suspend(suspended);
    }

    internal void StopSceneSources()
    {
        foreach (var v in voices) Backend.Stop(v);
        voices.Clear();
    }

    public int PlayingVoices => voices.Count;

    internal IReadOnlyList<AudioVoice> Voices => voices;
}
