/*
 * Renders the game's short effects from oscillators and seeded noise, and gathers them with the
 * music clips for the rest of the game to play. The property initialisers run when an instance is
 * built: each effect goes through Make, which calls its generator there and then. A generator
 * fills a buffer at Synth.Rate sample by sample, filters or loops it where needed, and hands it to
 * Synth.Finish last. Finish scales to a given peak, so the weights inside a generator set only the
 * balance of its parts, while the peak argument sets its level.
 */
using Plummet.Engine;

namespace Plummet.Content;

/// <summary>Every sound of the game, synthesised at start-up: short effects at once, the seven background
/// tracks lazily (made the first time a real audio device plays them).</summary>
public sealed class SoundBank
{
    // Effects peak near −2 dBFS; music sits well below them.
    private const float EffectPeak = 0.8f;
    private const float MusicPeak = 0.45f;

    public AudioClip Click { get; } = Make("click", Click_);
    public AudioClip Coin { get; } = Make("coin", Coin_);
    public AudioClip Jump { get; } = Make("jump", Jump_);
    public AudioClip Die { get; } = Make("die", Die_);
    public AudioClip Win { get; } = Make("win", Win_);
    public AudioClip Magnet { get; } = Make("magnet", Magnet_);
    public AudioClip Turbo { get; } = Make("turbo", Turbo_);
    public AudioClip PlatformBreak { get; } = Make("break", Break_);
    public AudioClip Rocket { get; } = Make("rocket", Rocket_);
    public AudioClip Explosion { get; } = Make("explosion", Explosion_);
    public AudioClip Reward { get; } = Make("reward", Reward_);
    public AudioClip Purchase { get; } = Make("purchase", Purchase_);
    /// <summary>
    /// Clip only works out each track's length here and passes its renderer on as a delegate. It
    /// indexes the style table directly, so Count must not exceed the rows there.
    /// </summary>
    public AudioClip[] Music { get; } = Enumerable.Range(0, MusicTrack.Count).Select(MusicTrack.Clip).ToArray();

    /// <summary>
    /// Listed by hand: a new effect property stays out of this sequence until it is added here.
    /// </summary>
    public IEnumerable<AudioClip> All =>
        new[] { Click, Coin, Jump, Die, Win, Magnet, Turbo, PlatformBreak, Rocket, Explosion, Reward, Purchase }
            .Concat(Music);

    private static AudioClip Make(string name, Func<float[]> f) => new(name, f(), Synth.Rate);

    private static float[] Click_()
    {
        var s = Synth.Buffer(0.045f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            s[i] = (Synth.Sine(1500 * t) * 0.7f + Synth.Sine(3000 * t) * 0.3f) * Synth.Pluck(t, 0.001f, 0.008f);
        }
        // Shorter fades than the defaults, whose 10 ms fade-out would take more than a fifth of
        // this 45 ms clip.
        return Synth.Finish(s, EffectPeak * 0.85f, 0.001f, 0.005f);
    }

    private static float[] Coin_()
    {
        // Two notes, the second struck while the first rings on: cutting the first off would click.
        var s = Synth.Buffer(0.22f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            s[i] = (Synth.Square(988 * t, 0.25) * 0.5f + Synth.Sine(988 * t) * 0.5f) * Synth.Pluck(t, 0.002f, 0.04f)
                * 0.8f;
            var t2 = t - 0.06f;
            // Before its attack, Pluck returns t / attack, which is negative and large: at t2 =
            // -0.06 it would be -30, drowning the first note.
            if (t2 >= 0f)
                s[i] += (Synth.Square(1319 * t2, 0.25) * 0.5f + Synth.Sine(1319 * t2) * 0.5f)
                    * Synth.Pluck(t2, 0.002f, 0.07f);
        }
        Synth.LowPass(s, 6000);
        return Synth.Finish(s, EffectPeak * 0.85f);
    }

    private static float[] Jump_()
    {
        var s = Synth.Buffer(0.16f);
        double ph = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            var hz = 280 + 520 * (t / 0.16f);
            // Phase is summed because the pitch moves. Multiplying hz by t would sweep too fast,
            // ending near 1320 Hz instead of the 800 Hz that hz reaches.
            ph += hz / Synth.Rate;
            s[i] = Synth.Triangle(ph) * Synth.Pluck(t, 0.004f, 0.07f);
        }
        // The commonest sound of a run: as loud as a coin, though a soft triangle has less bite.
        return Synth.Finish(s, EffectPeak);
    }

    private static float[] Die_()
    {
        var s = Synth.Buffer(0.55f);
        var n = new Synth.Noise(7);
        double ph = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            var hz = 420 * MathF.Exp(-t * 4f) + 50;
            ph += hz / Synth.Rate;
            // The noise has its own, faster decay on top of the shared envelope, so the hit starts
            // rough and ends as a falling tone.
            s[i] = (Synth.Saw(ph) * 0.6f + n.Next() * 0.4f * MathF.Exp(-t * 8)) * Synth.Pluck(t, 0.003f, 0.2f);
        }
        Synth.LowPass(s, 2500);
        return Synth.Finish(s, EffectPeak);
    }

    /// <summary>
    /// Mixes overlapping plucked notes, given as MIDI numbers (72 is about 523 Hz), and returns
    /// them unscaled; callers must pass the result to Finish, since the sums can exceed 1.
    /// </summary>
    private static float[] Arpeggio(float noteLength, int[] notes, float decay, float duty)
    {
        // Three decay times are left after the last note's slot: five notes of 0.09 s with decay
        // 0.18 give 0.45 + 0.54 = 0.99 s.
        var s = Synth.Buffer(noteLength * notes.Length + decay * 3);
        for (var k = 0; k < notes.Length; k++)
        {
            var hz = Synth.NoteHz(notes[k]);
            var start = (int)(k * noteLength * Synth.Rate);
            for (var i = start; i < s.Length; i++)
            {
                var t = (i - start) / (float)Synth.Rate;
                var env = Synth.Pluck(t, 0.003f, decay);
                // The envelope also starts at zero, so without the time test each note would stop
                // at its first sample.
                if (t > 0.01f && env < 0.0005f) break;
                s[i] += (Synth.Square(hz * t, duty) * 0.35f + Synth.Sine(hz * t) * 0.65f) * env;
            }
        }
        Synth.LowPass(s, 7000);
        return s;
    }

    private static float[] Win_() =>
        Synth.Finish(Arpeggio(0.09f, new[] { 72, 76, 79, 84, 88 }, 0.18f, 0.5f), EffectPeak);
    private static float[] Reward_() =>
        Synth.Finish(Arpeggio(0.06f, new[] { 84, 88, 91, 96, 91, 96 }, 0.12f, 0.25f), EffectPeak * 0.85f);
    private static float[] Purchase_() =>
        Synth.Finish(Arpeggio(0.07f, new[] { 79, 84, 88, 91 }, 0.2f, 0.125f), EffectPeak * 0.85f);

    private static float[] Magnet_()
    {
        var s = Synth.Buffer(0.38f);
        double ph = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            var hz = 400 + 900 * (t / 0.38f) + 40 * MathF.Sin(2 * MathF.PI * 18 * t);
            ph += hz / Synth.Rate;
            // The gate's length must match the buffer's 0.38 s, or the release is cut short or
            // followed by silence.
            s[i] = (Synth.Square(ph, 0.5) * 0.4f + Synth.Sine(ph) * 0.6f) * Synth.Gate(t, 0.38f, 0.01f, 0.12f);
        }
        Synth.LowPass(s, 5000);
        return Synth.Finish(s, EffectPeak * 0.5f); // a held tone: kept lower so it sounds as loud as the blips
    }

    private static float[] Turbo_()
    {
        // A seamless two-second roar for the dive: low saws and rushing air.
        var s = Synth.Buffer(2.1f);
        var n = new Synth.Noise(11);
        var air = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            // A one-pole low-pass at roughly 590 Hz turns hiss into a rush of air; it also weakens
            // the noise, hence the 1.6 gain below.
            air += 0.08f * (n.Next() - air);
            var wobble = 1 + 0.03f * MathF.Sin(2 * MathF.PI * 3 * t);
            s[i] = Synth.Saw(55 * wobble * t) * 0.35f + Synth.Saw(82.5 * wobble * t) * 0.25f + air * 1.6f;
        }
        // Filtering comes before the loop is made: the filter starts from zero, so run afterwards
        // it would disturb the join.
        Synth.LowPass(s, 1800);
        // The 0.1 s cross-fade uses up the extra tenth of the buffer. Both fades are zero because
        // any fade would be heard as a dip on each pass.
        return Synth.Finish(Synth.MakeLoop(s, 0.1f), EffectPeak * 0.7f, 0, 0);
    }

    private static float[] Rocket_()
    {
        var s = Synth.Buffer(1.6f);
        var n = new Synth.Noise(23);
        var y = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            // The larger step lets through noise up to about 2 kHz, brighter than the dive's air.
            y += 0.25f * (n.Next() - y);
            // The noise level swings between 0.6 and 1.0 seven times a second.
            s[i] = y * (0.8f + 0.2f * MathF.Sin(2 * MathF.PI * 7 * t)) + Synth.Sine(140 * t) * 0.1f;
        }
        return Synth.Finish(Synth.MakeLoop(s, 0.1f), EffectPeak * 0.45f, 0, 0);
    }

    private static float[] Break_()
    {
        var s = Synth.Buffer(0.3f);
        var n = new Synth.Noise(5);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            // Blocks of 300 samples, about 7 ms, run loud, half, half, so the noise sputters about
            // 49 times a second.
            var crackle = (i / 300) % 3 == 0 ? 1f : 0.5f;
            s[i] = (n.Next() * crackle * 0.8f + Synth.Square(180 * t) * 0.2f) * Synth.Pluck(t, 0.001f, 0.07f);
        }
        Synth.LowPass(s, 4500);
        return Synth.Finish(s, EffectPeak); // it has to cut through the dive's roar
    }

    private static float[] Explosion_()
    {
        var s = Synth.Buffer(0.9f);
        var n = new Synth.Noise(3);
        double ph = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            // The thump falls from 120 Hz towards 30 Hz, so its phase is summed too.
            ph += (90 * MathF.Exp(-t * 5) + 30) / Synth.Rate;
            s[i] = (n.Next() * 0.7f + Synth.Sine(ph) * 0.6f) * Synth.Pluck(t, 0.002f, 0.22f);
        }
        Synth.LowPass(s, 1200);
        return Synth.Finish(s, EffectPeak);
    }
}
