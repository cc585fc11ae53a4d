namespace Plummet.Engine;

/// <summary>
/// A peak limiter for the device's final mix. Sounds that start together (a fatal hit's thud and its explosion,
/// coins pulled in by the magnet) add up past full scale, and the device would clip the sum hard. The limiter
/// turns the whole mix down just enough to stay under <see cref="Ceiling"/> the moment a peak would pass it, and
/// lets the level come back smoothly afterwards; a mix that stays under the ceiling passes untouched.
/// </summary>
internal sealed class MasterLimiter
{
    public const float Ceiling = 0.95f;

    private readonly float release;
    private float envelope;

    /// <param name="sampleRate">Frames per second of the mix.</param>
    /// <param name="releaseSeconds">Time for the gain to come most of the way back after a peak.</param>
    public MasterLimiter(int sampleRate, float releaseSeconds = 0.08f) =>
        release = MathF.Exp(-1f / (MathF.Max(sampleRate, 1) * MathF.Max(releaseSeconds, 1e-4f)));

    /// <summary>The gain applied to the last frame.</summary>
    public float Gain => envelope > Ceiling ? Ceiling / envelope : 1f;

    /// <summary>Limits interleaved frames in place.</summary>
    public void Process(Span<float> samples, int channels)
    {
        if (channels < 1) return;
        for (var f = 0; f + channels <= samples.Length; f += channels)
        {
            var peak = 0f;
            for (var c = 0; c < channels; c++) peak = MathF.Max(peak, MathF.Abs(samples[f + c]));
            if (!float.IsFinite(peak))
            {
                // A broken frame is dropped rather than let into the envelope, where it would mute all that follows.
                samples.Slice(f, channels).Clear();
                continue;
            }
            // Instant attack, so no frame gets through over the ceiling; a slow fall, so the gain does not flutter.
            envelope = MathF.Max(peak, envelope * release);
            if (envelope <= Ceiling) continue;
            var g = Ceiling / envelope;
            for (var c = 0; c < channels; c++)
                samples[f + c] = Math.Clamp(samples[f + c] * g, -Ceiling, Ceiling); // rounding stays under too
        }
    }
}
