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
    /// <summary>The volume it plays at: as asked, times its kind's volume (music or effects).</summary>
    public float Volume { get; internal set; }
    /// <summary>The volume its source asked for.</summary>
    internal float Asked { get; set; }
    public bool Loop { get; }
    public bool OneShot { get; }
    /// <summary>Playback position in seconds.</summary>
    public float Position { get; internal set; }
    public object? Handle { get; set; }
}
