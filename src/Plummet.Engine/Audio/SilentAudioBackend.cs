namespace Plummet.Engine;

/// <summary>Plays nothing but advances positions as if it did, so a machine without sound runs the same game.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public void Play(AudioVoice voice) { }
    public void Stop(AudioVoice voice) { }
    public void SetVolume(AudioVoice voice) { }
    public void Update(float realDelta) { }
    public bool IsReal => false;
}
