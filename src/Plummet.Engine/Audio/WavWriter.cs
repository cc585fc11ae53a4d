/*
 * Encodes a clip's float samples as a complete WAV image in memory before writing it to disk, and
 * separately measures a clip's level; both paths only read the clip and share no state.
 */
using System.Buffers.Binary;

namespace Plummet.Engine;

/// <summary>Writes clips as 16-bit mono PCM WAV files, so they can be checked with ordinary audio tools.</summary>
public static class WavWriter
{
    public static void Write(string path, AudioClip clip)
    {
        var samples = clip.Samples;
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping before the cast makes overdriven samples saturate instead of wrapping: 1.5
            // scales to about 49150 and is stored as 32767.
            var v = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], v);
        }
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Peak and RMS level of a clip in dB relative to full scale.</summary>
    public static (double peakDb, double rmsDb) Levels(AudioClip clip)
    {
        double peak = 0, sum = 0;
        foreach (var v in clip.Samples)
        {
            peak = Math.Max(peak, Math.Abs(v));
            sum += (double)v * v;
        }
        // The divisor of at least 1 gives an empty clip an RMS of 0 rather than NaN.
        var rms = Math.Sqrt(sum / Math.Max(1, clip.Samples.Length));
        // The 1e-9 floor reports silence as -180 dB, not negative infinity.
        return (20 * Math.Log10(Math.Max(peak, 1e-9)), 20 * Math.Log10(Math.Max(rms, 1e-9)));
    }
}
