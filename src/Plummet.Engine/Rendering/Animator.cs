using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// Plays named states. A state is a short tween of scale, alpha and position offset, given as keys over time,
/// optionally looping, optionally followed by another state when it ends. What a state does is drawn, not written
/// into the transform: the object and everything under it are shown scaled about the object's position, moved by
/// the offset and faded by the alpha, so an animation never fights the physics or the layout.
/// Time is the game's scaled time unless <see cref="unscaledTime"/> is set.
/// </summary>
public sealed class Animator : Behaviour
{
    private Dictionary<string, AnimatorState> states = new();
    private AnimatorState? current;
    private float stateTime;

    /// <summary>The state played when the animator first runs, if nothing was played before.</summary>
    public string? defaultState;
    public bool unscaledTime;

    /// <summary>Name of the state playing (or held at its end); empty when none.</summary>
    public string CurrentState => current?.Name ?? "";

    /// <summary>Seconds into the current state (for a looping state, into the current loop).</summary>
    public float StateTime => stateTime;

    /// <summary>A state that does not loop has reached its end.</summary>
    public bool IsFinished => current != null && !current.Loop && stateTime >= current.Duration;

    public AnimatorState AddState(string name, float duration = 0f, bool loop = false, string? next = null)
    {
        var s = new AnimatorState(name, duration, loop, next);
        states[name] = s;
        return s;
    }

    public bool HasState(string name) => states.ContainsKey(name);

    /// <summary>Plays a state from its start. Playing the state that is already running leaves it running; a state
    /// that has finished starts again. Unknown names are ignored (false).</summary>
    public bool Play(string state)
    {
        if (!states.TryGetValue(state, out var s)) return false;
        if (s == current && !IsFinished) return true;
        current = s;
        stateTime = 0f;
        return true;
    }

    public override void Begin()
    {
        if (current == null && defaultState != null) Play(defaultState);
    }

    public override void FrameStep() => Advance(unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    internal void Advance(float dt)
    {
        if (current == null || dt <= 0f) return;
        stateTime += dt;
        if (current.Loop)
        {
            if (current.Duration > 0f) stateTime %= current.Duration;
            else stateTime = 0f;
            return;
        }
        if (stateTime < current.Duration) return;
        stateTime = current.Duration;
        if (current.Next != null && states.TryGetValue(current.Next, out var next) && next != current)
        {
            current = next;
            stateTime = 0f;
        }
    }

    /// <summary>What the current state shows now.</summary>
    public AnimatorPose Pose => current?.Evaluate(stateTime) ?? AnimatorPose.Identity;

    internal override void OnCloned()
    {
        base.OnCloned();
        states = new Dictionary<string, AnimatorState>(states);
    }
}

/// <summary>What an animator shows: a position offset (canvas pixels for the user interface, world units in the
/// world), a scale about the object's position and an alpha multiplier.</summary>
public readonly record struct AnimatorPose(Vector2 Offset, Vector2 Scale, float Alpha)
{
    public static readonly AnimatorPose Identity = new(Vector2.Zero, Vector2.One, 1f);
}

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
    public AnimatorState AlphaKey(float time, float a) => Add(alpha, time, new Vector2(a, 0f));

    private AnimatorState Add(List<(float t, Vector2 v)> track, float time, Vector2 v)
    {
        time = MathF.Max(0f, time);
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
            if (Smooth) u = u * u * (3f - 2f * u);
            return Vector2.Lerp(v0, v1, u);
        }
        return track[^1].v;
    }
}
