using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Plummet.Engine;

/// <summary>
/// Sound through Raylib's audio device. Short clips become Raylib sounds, each with a small pool of aliases so
/// one-shots of the same clip overlap; looping clips, long clips and anything started part-way (music resumed at
/// its position) play through a stream of their own that is fed from the clip's samples every frame.
/// <see cref="Open"/> falls back to the silent device when no audio device opens, so a machine without sound runs
/// the same game. The device's final mix goes through a <see cref="MasterLimiter"/>, so sounds that coincide never
/// clip, and a stream that starts part-way into its clip fades in over a few milliseconds instead of clicking.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Clips longer than this stream instead of being loaded whole into the device.</summary>
    private const float StreamAbove = 8f;
    private const int MaxVoicesPerClip = 12;
    /// <summary>Frames per stream buffer: about 90 ms at 44.1 kHz, far more than a frame of the game.</summary>
    private const int StreamFrames = 4096;
    /// <summary>Channels of Raylib's device mix (its build's default, stereo).</summary>
    private const int DeviceChannels = 2;
    /// <summary>Seconds of the fade-in of a stream that starts on a sound already under way.</summary>
    private const float StartFade = 0.004f;

    // The device's rate is its own choice; 48 kHz is the common one and only the limiter's release time depends on it.
    private static readonly MasterLimiter limiter = new(48000);
    private static bool limiterAttached;

    private readonly List<LoadedClip> loaded = new();
    private readonly List<StreamVoice> streams = new();
    private readonly float[] scratch = new float[StreamFrames];
    private int updates;
    private bool disposed;

    private RaylibAudioBackend() { }

    /// <summary>Whether disposing closes the sound device: not for a backend that shares another's.</summary>
    private bool ownsDevice = true;

    /// <summary>A backend of its own on the sound device that is already open (the window's), which it leaves open
    /// when disposed: a recording watched in the window plays its sounds beside the game waiting under it. Silent
    /// when no device is open.</summary>
    public static IAudioBackend Share() =>
        Raylib.IsAudioDeviceReady() ? new RaylibAudioBackend { ownsDevice = false } : new SilentAudioBackend();

    public bool IsReal => !disposed;

    /// <summary>Voices playing through loaded sounds, and through streams.</summary>
    internal int SoundVoices
    {
        get
        {
            var n = 0;
            foreach (var lc in loaded) n += lc.Busy;
            return n;
        }
    }

    internal int StreamVoices => streams.Count;

    /// <summary>Opens Raylib's audio device, or returns the silent device when it cannot be opened.</summary>
    public static IAudioBackend Open(TextWriter? log = null)
    {
        try
        {
            if (!Raylib.IsAudioDeviceReady())
            {
                // Raylib reports every step of opening the device; only its errors are worth showing.
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                QuietAlsa();
                Raylib.InitAudioDevice();
            }
            if (!Raylib.IsAudioDeviceReady())
            {
                log?.WriteLine("audio: no audio device; running silent");
                return new SilentAudioBackend();
            }
            Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
            if (!limiterAttached)
            {
                Raylib.AttachAudioMixedProcessor(&LimitMix);
                limiterAttached = true;
            }
            return new RaylibAudioBackend();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log?.WriteLine($"audio: the audio library could not be loaded ({e.GetType().Name}); running silent");
            return new SilentAudioBackend();
        }
    }

    /// <summary>On a machine without a sound card ALSA prints a screenful of errors while the device is looked
    /// for; the one line that matters is ours. Its handler is variadic, but a handler that reads only the fixed
    /// arguments is safe to call that way on the Linux calling conventions.</summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler)(
                &IgnoreAlsaError);
        // The library stays loaded: the handler must outlive every later call into it.
    }

    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(nint file, int line, nint function, int err, nint format) { }

    /// <summary>Runs on the device's own thread with each mixed buffer: only arithmetic on the samples here.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void LimitMix(void* buffer, uint frames) =>
        limiter.Process(new Span<float>(buffer, checked((int)frames * DeviceChannels)), DeviceChannels);

    public void Play(AudioVoice voice)
    {
        if (disposed || voice.Clip.SampleCount == 0) return;
        var clip = voice.Clip;
        var startFrame = (int)Math.Clamp(voice.Position * clip.SampleRate, 0, clip.Samples.Length);
        if (voice.Loop || clip.Length > StreamAbove || startFrame > 0)
        {
            var sv = new StreamVoice(voice, startFrame);
            sv.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
            if (!Raylib.IsAudioStreamValid(sv.Stream)) return;
            Raylib.SetAudioStreamVolume(sv.Stream, Volume(voice));
            Feed(sv);
            Raylib.PlayAudioStream(sv.Stream);
            streams.Add(sv);
            voice.Handle = sv;
            return;
        }

        var lc = Load(clip);
        if (lc == null) return;
        var slot = lc.TakeSlot();
        Raylib.SetSoundVolume(slot.Sound, Volume(voice));
        Raylib.PlaySound(slot.Sound);
        slot.Voice = voice;
        voice.Handle = slot;
    }

    public void Stop(AudioVoice voice)
    {
        switch (voice.Handle)
        {
            case SoundSlot slot:
                // A clip that ran to its end is left to finish in the device rather than clipped a frame early.
                if (slot.Voice == voice)
                {
                    if (voice.Position < voice.Clip.Length && !disposed) Raylib.StopSound(slot.Sound);
                    slot.Voice = null;
                }
                break;
            case StreamVoice sv:
                Release(sv);
                break;
        }
        voice.Handle = null;
    }

    public void SetVolume(AudioVoice voice)
    {
        if (disposed) return;
        switch (voice.Handle)
        {
            case SoundSlot slot when slot.Voice == voice: Raylib.SetSoundVolume(slot.Sound, Volume(voice)); break;
            case StreamVoice sv: Raylib.SetAudioStreamVolume(sv.Stream, Volume(voice)); break;
        }
    }

    public void Update(float realDelta)
    {
        if (disposed) return;
        foreach (var sv in streams)
            while (Raylib.IsAudioStreamProcessed(sv.Stream) && Feed(sv)) { }
        if (++updates % 600 == 0) DropCollectedClips();
    }

    /// <summary>Streams (music, loops) are held, since nothing feeds them meanwhile; short sounds finish.</summary>
    public void Suspend(bool suspended)
    {
        if (disposed) return;
        foreach (var sv in streams)
            if (suspended) Raylib.PauseAudioStream(sv.Stream); else Raylib.ResumeAudioStream(sv.Stream);
    }

    public void Dispose()
    {
        if (disposed) return;
        foreach (var sv in streams.ToArray()) Release(sv);
        foreach (var lc in loaded) lc.Unload();
        loaded.Clear();
        disposed = true;
        if (!ownsDevice) return;
        if (limiterAttached)
        {
            Raylib.DetachAudioMixedProcessor(&LimitMix);
            limiterAttached = false;
        }
        Raylib.CloseAudioDevice();
    }

    private static float Volume(AudioVoice v) => Math.Clamp(v.Volume, 0f, 1f);

    /// <summary>Fills the stream's free buffer; false once a non-looping clip has been handed over in full.</summary>
    private bool Feed(StreamVoice sv)
    {
        if (sv.Finished) return false;
        var samples = sv.Voice.Clip.Samples;
        var n = 0;
        while (n < StreamFrames)
        {
            if (sv.Cursor >= samples.Length)
            {
                if (!sv.Voice.Loop) break;
                sv.Cursor = 0;
            }
            var take = Math.Min(StreamFrames - n, samples.Length - sv.Cursor);
            Array.Copy(samples, sv.Cursor, scratch, n, take);
            sv.Cursor += take;
            n += take;
        }
        if (n == 0) { sv.Finished = true; return false; }
        if (sv.Fresh)
        {
            // A loop or a resumed track rarely starts on silence; jumping straight to its level would click.
            sv.Fresh = false;
            var fade = Math.Min(n, (int)(StartFade * sv.Voice.Clip.SampleRate));
            for (var i = 0; i < fade; i++) scratch[i] *= i / (float)fade;
        }
        // The device takes whole buffers; the tail of a clip is padded with silence.
        if (n < StreamFrames) Array.Clear(scratch, n, StreamFrames - n);
        fixed (float* p = scratch) Raylib.UpdateAudioStream(sv.Stream, p, StreamFrames);
        if (n < StreamFrames) sv.Finished = true;
        return true;
    }

    private void Release(StreamVoice sv)
    {
        if (!streams.Remove(sv)) return;
        Raylib.StopAudioStream(sv.Stream);
        Raylib.UnloadAudioStream(sv.Stream);
    }

    private LoadedClip? Load(AudioClip clip)
    {
        if (clip.Handle is LoadedClip existing && existing.Owner == this) return existing;
        var lc = LoadedClip.Create(this, clip);
        if (lc == null) return null;
        clip.Handle = lc;
        loaded.Add(lc);
        return lc;
    }

    /// <summary>Clips are made in code and a scene reload makes new ones; the old ones' device copies go
    /// here.</summary>
    private void DropCollectedClips()
    {
        for (var i = loaded.Count - 1; i >= 0; i--)
        {
            var lc = loaded[i];
            if (lc.Clip.TryGetTarget(out _) || lc.AnyPlaying()) continue;
            lc.Unload();
            loaded.RemoveAt(i);
        }
    }

    private sealed class StreamVoice(AudioVoice voice, int cursor)
    {
        public readonly AudioVoice Voice = voice;
        public AudioStream Stream;
        public int Cursor = cursor;
        public bool Finished;
        public bool Fresh = true;
    }

    private sealed class SoundSlot(Sound sound, bool alias)
    {
        public readonly Sound Sound = sound;
        public readonly bool Alias = alias;
        public AudioVoice? Voice;
        public long StartedAt;
    }

    private sealed class LoadedClip
    {
        private readonly List<SoundSlot> slots = new();
        private long plays;

        private LoadedClip(RaylibAudioBackend owner, AudioClip clip, Sound sound)
        {
            Owner = owner;
            Clip = new WeakReference<AudioClip>(clip);
            slots.Add(new SoundSlot(sound, alias: false));
        }

        public RaylibAudioBackend Owner { get; }
        public WeakReference<AudioClip> Clip { get; }

        public static LoadedClip? Create(RaylibAudioBackend owner, AudioClip clip)
        {
            // The device converts the wave to its own format while loading, so the samples need only be pinned for
            // the call.
            fixed (float* data = clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Samples.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = 1,
                    Data = data,
                };
                var sound = Raylib.LoadSoundFromWave(wave);
                return Raylib.IsSoundValid(sound) ? new LoadedClip(owner, clip, sound) : null;
            }
        }

        /// <summary>A slot that is free, a new alias while there is room, or else the one started longest
        /// ago.</summary>
        public SoundSlot TakeSlot()
        {
            plays++;
            foreach (var s in slots)
                if (s.Voice == null && !Raylib.IsSoundPlaying(s.Sound)) { s.StartedAt = plays; return s; }
            if (slots.Count < MaxVoicesPerClip)
            {
                var alias = new SoundSlot(Raylib.LoadSoundAlias(slots[0].Sound), alias: true) { StartedAt = plays };
                slots.Add(alias);
                return alias;
            }
            var oldest = slots[0];
            foreach (var s in slots)
                if (s.StartedAt < oldest.StartedAt) oldest = s;
            Raylib.StopSound(oldest.Sound);
            if (oldest.Voice != null) oldest.Voice.Handle = null;
            oldest.Voice = null;
            oldest.StartedAt = plays;
            return oldest;
        }

        public int Busy
        {
            get
            {
                var n = 0;
                foreach (var s in slots)
                    if (s.Voice != null) n++;
                return n;
            }
        }

        public bool AnyPlaying()
        {
            foreach (var s in slots)
                if (s.Voice != null || Raylib.IsSoundPlaying(s.Sound)) return true;
            return false;
        }

        public void Unload()
        {
            // Aliases share the first sound's samples, so they go first.
            for (var i = slots.Count - 1; i >= 0; i--)
            {
                Raylib.StopSound(slots[i].Sound);
                if (slots[i].Alias) Raylib.UnloadSoundAlias(slots[i].Sound);
                else Raylib.UnloadSound(slots[i].Sound);
            }
            slots.Clear();
        }
    }
}
