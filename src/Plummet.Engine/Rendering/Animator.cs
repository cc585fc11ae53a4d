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
