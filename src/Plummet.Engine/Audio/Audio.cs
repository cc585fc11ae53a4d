namespace Plummet.Engine;

/// <summary>A sound made in code: mono samples in [−1, 1] at a sample rate. Long clips (music) can be made
/// lazily, the first time their samples are needed, so a silent or headless run never pays for them.</summary>
public sealed class AudioClip
{
    private float[]? samples;
    private Func<float[]>? generator;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        this.samples = samples;
        SampleRate = sampleRate;
        SampleCount = samples.Length;
    }

    /// <summary>A clip whose samples are made on first use; the generator must return exactly sampleCount samples.</summary>
    public AudioClip(string name, int sampleCount, Func<float[]> generator, int sampleRate = 44100)
    {
        Name = name;
        this.generator = generator;
        SampleRate = sampleRate;
        SampleCount = sampleCount;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int SampleCount { get; }
    public float Length => SampleCount / (float)SampleRate;
    public bool IsGenerated => samples != null;

    public float[] Samples
    {
        get
        {
            if (samples == null)
            {
                var made = generator!();
                if (made.Length != SampleCount) Array.Resize(ref made, SampleCount);
                samples = made;
                generator = null;
            }
            return samples;
        }
    }

    /// <summary>Backend handle (a loaded sound or stream), made on first play.</summary>
    internal object? Handle;
}

/// <summary>Where sound goes: a real audio device, or nowhere.</summary>
public interface IAudioBackend
{
    /// <summary>Starts or restarts a voice for a source at a position in its clip.</summary>
    void Play(AudioVoice voice);
    void Stop(AudioVoice voice);
    void SetVolume(AudioVoice voice);
    /// <summary>Called once per frame, with the real frame time, to keep streams fed.</summary>
    void Update(float realDelta);
    bool IsReal { get; }
    /// <summary>Holds every voice where it is (true) or lets them go on (false): the application is in the background.</summary>
    void Suspend(bool suspended) { }
}

/// <summary>A clip playing on a source (the source's own clip, or a one-shot).</summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot)
    {
        Source = source; Clip = clip; Volume = volume; Loop = loop; OneShot = oneShot;
    }
    public AudioSource Source { get; }
    public AudioClip Clip { get; }
    public float Volume { get; internal set; }
    public bool Loop { get; }
    public bool OneShot { get; }
    /// <summary>Playback position in seconds.</summary>
    public float Position { get; internal set; }
    public object? Handle { get; set; }
}

/// <summary>Plays nothing but advances positions as if it did, so a machine without sound runs the same game.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public void Play(AudioVoice voice) { }
    public void Stop(AudioVoice voice) { }
    public void SetVolume(AudioVoice voice) { }
    public void Update(float realDelta) { }
    public bool IsReal => false;
}

/// <summary>The mixer: every source's voices, advanced in real time (sound keeps its pace when the game is paused).</summary>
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

    /// <summary>Master volume of everything, 0 to 1.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Asked before a source starts by itself (<see cref="AudioSource.playOnAwake"/>): false keeps it
    /// quiet. The game's sound switch goes here, so a copied effect obeys it from the moment of the copy rather
    /// than being started and stopped again. Plays asked for by name are the caller's to gate.</summary>
    public Func<bool>? AutoPlayGate { get; set; }

    internal bool AutoPlayAllowed => AutoPlayGate?.Invoke() ?? true;

    internal AudioVoice Start(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot, float position)
    {
        var v = new AudioVoice(source, clip, volume, loop, oneShot) { Position = Math.Clamp(position, 0f, clip.Length) };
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
        v.Volume = volume;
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
}

/// <summary>A sound emitter on a scene object: one clip of its own, plus any number of one-shots.</summary>
public sealed class AudioSource : Component
{
    private AudioVoice? main;
    private float volume = 1f;
    private float pausedAt = -1f;

    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;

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
        main = null;
        pausedAt = -1f;
        storedTime = 0f;
    }
}
