/*
 * Turns keys set at points in time into the pose an animator shows. Each key method goes through
 * Add, which keeps its track in time order and returns the state so calls can be chained. Evaluate
 * samples the tracks separately at a given time and changes nothing, so the caller keeps the
 * clock.
 */
using System.Numerics;

namespace Plummet.Engine;

/// <summary>One named state: keys per track, interpolated smoothly between keys and held before the first and
/// after the last. A track without keys stays at rest (no offset, scale 1, alpha 1).</summary>
public sealed class AnimatorState
{
    private readonly List<(float t, Vector2 v)> scale = new();
    private readonly List<(float t, Vector2 v)> offset = new();
    private readonly List<(float t, Vector2 v)> alpha = new();

    internal AnimatorState(string name, float duration, bool loop, string? next)
    {
        Name = name;
        // A floor rather than a fixed length: a key added later than this stretches the state to
        // reach it.
        Duration = MathF.Max(0f, duration);
        Loop = loop;
        Next = next;
    }

    public string Name { get; }
    public float Duration { get; private set; }
    public bool Loop { get; }
    public string? Next { get; }
    /// <summary>Ease in and out between keys; linear when false.</summary>
    public bool Smooth { get; set; } = true;

    public AnimatorState ScaleKey(float time, float s) => ScaleKey(time, new Vector2(s, s));
    public AnimatorState ScaleKey(float time, Vector2 s) => Add(scale, time, s);
    public AnimatorState MoveKey(float time, Vector2 offsetFromRest) => Add(offset, time, offsetFromRest);
    /// <summary>
    /// Alpha travels in X so that one Sample serves every track; Evaluate reads only X back.
    /// </summary>
    public AnimatorState AlphaKey(float time, float a) => Add(alpha, time, new Vector2(a, 0f));

    private AnimatorState Add(List<(float t, Vector2 v)> track, float time, Vector2 v)
    {
        time = MathF.Max(0f, time);
        // Walking back from the end keeps the track sorted, as Sample requires. A key at an
        // already used time goes after the earlier one, so two keys at one time make a jump.
        var i = track.Count;
        while (i > 0 && track[i - 1].t > time) i--;
        track.Insert(i, (time, v));
        Duration = MathF.Max(Duration, time);
        return this;
    }

    public AnimatorPose Evaluate(float t) => new(
        Sample(offset, t, Vector2.Zero),
        Sample(scale, t, Vector2.One),
        Sample(alpha, t, Vector2.One).X);

    private Vector2 Sample(List<(float t, Vector2 v)> track, float t, Vector2 rest)
    {
        if (track.Count == 0) return rest;
        if (t <= track[0].t) return track[0].v;
        for (var i = 1; i < track.Count; i++)
        {
            var (t1, v1) = track[i];
            if (t > t1) continue;
            var (t0, v0) = track[i - 1];
            var u = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
            // Smoothstep: a quarter of the way between keys, u = 0.25 becomes 0.0625 × 2.5 ≈
            // 0.156, while 0, 0.5 and 1 stay put.
            if (Smooth) u = u * u * (3f - 2f * u);
            return Vector2.Lerp(v0, v1, u);
        }
        return track[^1].v;
    }
}
