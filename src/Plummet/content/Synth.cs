namespace Plummet.Content;

/// <summary>Small synthesis helpers for the game's sounds: oscillators, envelopes, filters and a final polish
/// (short fades so nothing clicks, and a peak level so nothing clips).</summary>
internal static class Synth
{
    public const int Rate = 44100;

    public static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    public static float Sine(double phase) => (float)Math.Sin(2 * Math.PI * phase);
    public static float Triangle(double phase)
    {
        var p = phase - Math.Floor(phase);
        return (float)(4 * Math.Abs(p - 0.5) - 1);
    }

    public static float Saw(double phase)
    {
        var p = phase - Math.Floor(phase);
        return (float)(2 * p - 1);
    }

    public static float Square(double phase, double duty = 0.5)
    {
        var p = phase - Math.Floor(phase);
        return p < duty ? 1f : -1f;
    }

    /// <summary>Attack, then exponential decay to silence.</summary>
    public static float Pluck(float t, float attack, float decay) =>
        t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Linear attack, hold, linear release, over a note of the given length.</summary>
    public static float Gate(float t, float length, float attack = 0.005f, float release = 0.02f)
    {
        if (t < 0 || t > length) return 0f;
        if (t < attack) return t / attack;
        if (t > length - release) return MathF.Max(0f, (length - t) / release);
        return 1f;
    }

    public static double NoteHz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>One-pole low-pass in place.</summary>
    public static void LowPass(float[] s, float cutoffHz)
    {
        var a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / Rate);
        var y = 0f;
        for (var i = 0; i < s.Length; i++) { y += a * (s[i] - y); s[i] = y; }
    }

    /// <summary>One-pole high-pass in place: takes out the offset and the rumble below <paramref name="cutoffHz"/>
    /// that decaying notes leave behind, which a speaker cannot play and which eats into the headroom.</summary>
    public static void DcBlock(float[] s, int rate, float cutoffHz = 20f)
    {
        var r = MathF.Exp(-2f * MathF.PI * cutoffHz / rate);
        float x1 = 0f, y1 = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var y = s[i] - x1 + r * y1;
            x1 = s[i];
            s[i] = y1 = y;
        }
    }

    /// <summary>Fades both ends, removes any offset and scales to the peak level asked for.</summary>
    public static float[] Finish(float[] s, float peak, float fadeIn = 0.003f, float fadeOut = 0.01f)
    {
        double mean = 0;
        foreach (var v in s) mean += v;
        mean /= Math.Max(1, s.Length);
        var fi = (int)(fadeIn * Rate);
        var fo = (int)(fadeOut * Rate);
        for (var i = 0; i < s.Length; i++)
        {
            var v = s[i] - (float)mean;
            if (i < fi) v *= i / (float)fi;
            var fromEnd = s.Length - 1 - i;
            if (fromEnd < fo) v *= fromEnd / (float)fo;
            s[i] = v;
        }
        var max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0f)
        {
            var k = peak / max;
            for (var i = 0; i < s.Length; i++) s[i] *= k;
        }
        return s;
    }

    /// <summary>A loop whose end meets its start: the last part is cross-faded into the first.</summary>
    public static float[] MakeLoop(float[] s, float crossSeconds)
    {
        var n = (int)(crossSeconds * Rate);
        var outLen = s.Length - n;
        var o = new float[outLen];
        Array.Copy(s, o, outLen);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            o[i] = s[i] * t + s[outLen + i] * (1 - t);
        }
        return o;
    }

    /// <summary>Deterministic white noise, so every start makes the same sounds.</summary>
    public sealed class Noise(uint seed = 0x9E3779B9u)
    {
        private uint state = seed;
        public float Next()
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
