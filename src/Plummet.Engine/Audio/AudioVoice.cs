namespace Plummet.Engine;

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
