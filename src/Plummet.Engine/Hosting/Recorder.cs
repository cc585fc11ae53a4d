namespace Plummet.Engine;

/// <summary>What the game put out, kept for tests, scripted runs and bug reports.</summary>
public sealed class Recorder
{
    /// <summary>Each list keeps at most this many of its latest entries, so hours of play hold no growing
    /// log.</summary>
    public const int Capacity = 8192;

    private readonly Runtime runtime;

    internal Recorder(Runtime runtime) => this.runtime = runtime;

    /// <summary>Frames run when the entry was made: 0 for what happens in the first frame.</summary>
    private long Frame => runtime.Frames;

    /// <summary>Every sound started: one-shots, plays and loops, music included.</summary>
    public List<SoundStarted> SoundsStarted { get; } = new();
    /// <summary>Every vibration; <see cref="Device.DefaultVibration"/> stands for the device's default one.</summary>
    public List<Vibration> Vibrations { get; } = new();
    public List<string> UrlsOpened { get; } = new();
    public List<int> SceneLoads { get; } = new();

    /// <summary>The clip names of <see cref="SoundsStarted"/>, in order.</summary>
    public IEnumerable<string> Clips => SoundsStarted.Select(static s => s.clip);

    /// <summary>The lengths of <see cref="Vibrations"/>, in order.</summary>
    public IEnumerable<int> VibrationLengths => Vibrations.Select(static v => v.ms);

    internal void Sound(string clip, string source) => Add(SoundsStarted, new SoundStarted(Frame, clip, source));

    internal void Vibrate(int ms) => Add(Vibrations, new Vibration(Frame, ms));

    internal static void Add<T>(List<T> list, T item)
    {
        if (list.Count >= Capacity) list.RemoveRange(0, Capacity / 2);
        list.Add(item);
    }
}
