namespace Plummet.Engine;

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
    /// <summary>Holds every voice where it is (true) or lets them go on (false): the application is in the
    /// background.</summary>
    void Suspend(bool suspended) { }
}
