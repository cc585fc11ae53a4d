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

    /// <summary>A clip whose samples are made on first use; the generator must return exactly sampleCount
    /// samples.</summary>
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
