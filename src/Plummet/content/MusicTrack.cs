using Plummet.Engine;

namespace Plummet.Content;

/// <summary>The seven background tracks: short chiptune pieces in different keys and tempos, each with bass,
/// pad, arpeggio lead and drums. They are rendered only when first played on a real device.</summary>
internal static class MusicTrack
{
    public const int Count = 7;

    private sealed record Style(int RootMidi, int Bpm, int[][] Chords, float LeadDuty, int Seed, bool FourOnFloor);

    // Chords as semitone offsets from the key's root; minor keys suit a falling game.
    private static readonly Style[] Styles =
    {
        new(57, 118, new[] { new[] { 0, 3, 7 }, new[] { 8, 12, 15 }, new[] { 3, 7, 10 }, new[] { 10, 14, 17 } }, 0.25f,
            1, false),
        new(60, 126, new[] { new[] { 0, 4, 7 }, new[] { 9, 12, 16 }, new[] { 5, 9, 12 }, new[] { 7, 11, 14 } }, 0.5f, 2,
            true),
        new(55, 110, new[] { new[] { 0, 3, 7 }, new[] { 5, 8, 12 }, new[] { 7, 10, 14 }, new[] { 3, 7, 10 } }, 0.125f,
            3, false),
        new(62, 132, new[] { new[] { 0, 3, 7 }, new[] { 10, 14, 17 }, new[] { 8, 12, 15 }, new[] { 7, 11, 14 } }, 0.25f,
            4, true),
        new(58, 115, new[] { new[] { 0, 4, 7 }, new[] { 7, 11, 14 }, new[] { 9, 12, 16 }, new[] { 5, 9, 12 } }, 0.5f, 5,
            false),
        new(53, 122, new[] { new[] { 0, 3, 7 }, new[] { 3, 7, 10 }, new[] { 5, 8, 12 }, new[] { 7, 10, 14 } }, 0.25f, 6,
            true),
        new(64, 104, new[] { new[] { 0, 3, 7 }, new[] { 8, 12, 15 }, new[] { 5, 8, 12 }, new[] { 7, 11, 14 } }, 0.125f,
            7, false),
    };

    private const int Bars = 24;
    private const int Rate = 32000; // music needs less bandwidth than effects, and renders faster

    public static AudioClip Clip(int index)
    {
        var st = Styles[index];
        var seconds = Bars * 4 * 60f / st.Bpm;
        var count = (int)(seconds * Rate);
        return new AudioClip($"bgm{index}", count, () => Render(st, count), Rate);
    }

    private static float[] Render(Style st, int count)
    {
        var s = new float[count];
        var beat = 60f / st.Bpm;
        var six = beat / 4;
        var rng = new GameRandom(st.Seed);
        var noise = new Synth.Noise((uint)(st.Seed * 7919 + 1));
        // A lead figure of sixteen steps, chosen once per track and varied every other bar.
        var figure = Enumerable.Range(0, 16).Select(_ => rng.Range(0, 5)).ToArray();
        var rests = Enumerable.Range(0, 16).Select(i => i % 4 != 0 && rng.Fraction() < 0.3).ToArray();

        for (var bar = 0; bar < Bars; bar++)
        {
            var chord = st.Chords[bar % st.Chords.Length];
            var barStart = bar * 4 * beat;
            var intro = bar < 4;
            var outro = bar >= Bars - 2;

            // Pad: the chord held for the bar.
            foreach (var n in chord)
                Tone(s, barStart, 4 * beat, Synth.NoteHz(st.RootMidi + n), 0.05f, Wave.Triangle, 0.08f, 0.3f);

            // Bass: root on eighths with an octave jump.
            for (var e = 0; e < 8; e++)
            {
                var midi = st.RootMidi - 24 + chord[0] + (e % 4 == 3 ? 12 : 0);
                Tone(s, barStart + e * 2 * six, 2 * six * 0.9f, Synth.NoteHz(midi), 0.16f, Wave.Saw, 0.005f, 0.03f);
            }

            if (!intro && !outro)
            {
                for (var k = 0; k < 16; k++)
                {
                    if (rests[k]) continue;
                    var step = (figure[k] + (bar % 2 == 1 && k >= 8 ? 1 : 0)) % 5;
                    var octave = step >= 3 ? 12 : 0;
                    var midi = st.RootMidi + 12 + chord[step % 3] + octave;
                    Tone(s, barStart + k * six, six * 0.8f, Synth.NoteHz(midi), 0.07f, Wave.Square, 0.003f, 0.04f,
                        st.LeadDuty);
                }
            }

            // Drums.
            for (var k = 0; k < 16; k++)
            {
                var t = barStart + k * six;
                var kick = st.FourOnFloor ? k % 4 == 0 : k is 0 or 8 or 10;
                if (kick && !outro) Kick(s, t);
                if ((k == 4 || k == 12) && !intro) Snare(s, t, noise);
                if (k % 2 == 0 && !intro) Hat(s, t, noise, k % 4 == 2 ? 0.05f : 0.03f);
            }
        }
        Synth.LowPass(s, 9000);
        return FinishMusic(s);
    }

    private enum Wave { Triangle, Saw, Square }

    private static void Tone(float[] s, float start, float length, double hz, float amp, Wave wave, float attack,
        float release, float duty = 0.5f)
    {
        var i0 = (int)(start * Rate);
        var n = (int)((length + release) * Rate);
        for (var i = 0; i < n && i0 + i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var env = Synth.Gate(t, length + release, attack, release);
            var ph = hz * t;
            var v = wave switch
            {
                Wave.Triangle => Synth.Triangle(ph),
                Wave.Saw => Synth.Saw(ph) * 0.7f + Synth.Sine(ph) * 0.3f,
                _ => Synth.Square(ph, duty),
            };
            s[i0 + i] += v * amp * env;
        }
    }

    private static void Kick(float[] s, float start)
    {
        var i0 = (int)(start * Rate);
        double ph = 0;
        for (var i = 0; i < Rate / 5 && i0 + i < s.Length; i++)
        {
            var t = i / (float)Rate;
            ph += (50 + 110 * MathF.Exp(-t * 30)) / Rate;
            s[i0 + i] += Synth.Sine(ph) * 0.35f * MathF.Exp(-t * 14);
        }
    }

    private static void Snare(float[] s, float start, Synth.Noise noise)
    {
        var i0 = (int)(start * Rate);
        for (var i = 0; i < Rate / 6 && i0 + i < s.Length; i++)
        {
            var t = i / (float)Rate;
            s[i0 + i] += (noise.Next() * 0.16f + Synth.Sine(190 * t) * 0.06f) * MathF.Exp(-t * 22);
        }
    }

    private static void Hat(float[] s, float start, Synth.Noise noise, float amp)
    {
        var i0 = (int)(start * Rate);
        var prev = 0f;
        for (var i = 0; i < Rate / 25 && i0 + i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var x = noise.Next();
            s[i0 + i] += (x - prev) * amp * MathF.Exp(-t * 90); // differenced noise: bright and thin
            prev = x;
        }
    }

    /// <summary>Every track as loud as the others: the same RMS level, held under a peak ceiling.</summary>
    private const float MusicRms = 0.09f; // −21 dBFS
    private const float MusicCeiling = 0.6f;

    private static float[] FinishMusic(float[] s)
    {
        // Kicks and plucked bass notes leave an offset that would push every peak to one side.
        Synth.DcBlock(s, Rate);
        // Gentle fades at both ends so a track change never clicks.
        var fade = Rate / 20;
        for (var i = 0; i < fade && i < s.Length; i++)
        {
            var k = i / (float)fade;
            s[i] *= k;
            s[s.Length - 1 - i] *= k;
        }
        double sum = 0;
        var max = 0f;
        foreach (var v in s)
        {
            sum += v * v;
            max = MathF.Max(max, MathF.Abs(v));
        }
        var rms = (float)Math.Sqrt(sum / Math.Max(1, s.Length));
        if (rms > 0f)
        {
            var k = MathF.Min(MusicRms / rms, MusicCeiling / max);
            for (var i = 0; i < s.Length; i++) s[i] *= k;
        }
        return s;
    }
}
