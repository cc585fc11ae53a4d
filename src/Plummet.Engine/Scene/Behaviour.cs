using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Plummet.Engine;

/// <summary>
/// Game logic attached to a scene object. Each frame the loop calls the hooks in this order:
/// pending <see cref="Begin"/> calls; actions posted to the runtime; per fixed step (0.02 s of scaled time, none or
/// several a frame) <see cref="PhysicsStep"/>, the physics world step, that step's contact hooks
/// (<see cref="HandleTrigger"/>, <see cref="HandleCollisionEnter"/>, <see cref="HandleCollisionStay"/>) and the
/// Begin calls that became due in them; pending Begin calls again; <see cref="FrameStep"/>; delayed sequences whose
/// wait is over; <see cref="LateStep"/>; then delayed destroys that are due, destroyed objects leave the physics
/// world and the scene's lists, a scene load asked for runs, and the host draws the frame.
/// Within one step hook, behaviours are called in the order they were added to the scene.
/// <see cref="Attach"/> runs outside that order, when the object is first shown. <see cref="Stage"/> tells which
/// of the once-only hooks ran; the step hooks run only once Begin has, while the object is shown and the behaviour
/// enabled.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal HookMask Hooks;

    /// <summary>When it was added to the scene, which orders the step passes.</summary>
    internal long HookOrder;

    /// <summary>Out of its step passes while hidden or disabled (see <see cref="StepList"/>).</summary>
    internal bool Parked;

    /// <summary>Which of <see cref="Attach"/> and <see cref="Begin"/> have run.</summary>
    public BehaviourStage Stage { get; internal set; }

    /// <summary>Attach ran (contact hooks reach it from then on).</summary>
    internal bool Attached => Stage >= BehaviourStage.Attached;

    /// <summary>Begin ran (the step hooks reach it from then on).</summary>
    internal bool Begun => Stage == BehaviourStage.Begun;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!Object.IsTemplate) Scene.BehaviourEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && Object.ActiveInHierarchy;

    /// <summary>
    /// Once, when the object is first shown in the live scene, enabled or not: for an authored scene after the whole
    /// builder ran, in creation order, so every object of the build can be looked up; for a behaviour added later to
    /// a shown object, inside <see cref="SceneObject.AddComponent(Component)"/>; for a copy, inside
    /// <see cref="Scene.Instantiate(SceneObject, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>
    /// once it is placed and its references point into it; for an object made hidden, when it is first shown.
    /// Behaviours on objects it makes attach as they are made.
    /// </summary>
    public virtual void Attach() { }

    /// <summary>
    /// Once, after <see cref="Attach"/> and before the first step hook: at the next point of the frame that begins
    /// behaviours (the start of a frame, after each fixed step, before the frame steps) at which the behaviour is
    /// enabled and its object shown. One that is disabled waits until it is enabled. Every behaviour attached with
    /// it has had its Attach.
    /// </summary>
    public virtual void Begin() { }

    /// <summary>Once a frame, after the fixed steps and their contact hooks; <see cref="Time.DeltaTime"/> is the
    /// frame's scaled time. Sequences resume after every behaviour's FrameStep.</summary>
    public virtual void FrameStep() { }

    /// <summary>Once per fixed step, before the physics world steps; <see cref="Time.DeltaTime"/> is the fixed
    /// step.</summary>
    public virtual void PhysicsStep() { }

    /// <summary>Once a frame, after every <see cref="FrameStep"/> and the sequences resumed after them. Objects
    /// destroyed so far leave the physics world and the scene's lists after it.</summary>
    public virtual void LateStep() { }

    /// <summary>After the world step of a fixed step, when this object's collider and <paramref name="other"/>
    /// began to touch and either is a trigger; both sides hear of it. Contact hooks reach a behaviour that is
    /// attached and enabled, begun or not, on an object in play when the step's contacts began to be handed out,
    /// even once an earlier hook of the same step destroyed it (destruction takes effect after the step), but no
    /// more once a hook hides it.</summary>
    public virtual void HandleTrigger(Collider other) { }

    /// <summary>As <see cref="HandleTrigger"/>, for two solid colliders that began to touch, at least one of them
    /// moved by physics.</summary>
    public virtual void HandleCollisionEnter(Collision contact) { }

    /// <summary>As <see cref="HandleCollisionEnter"/>, in every later fixed step while the pair keeps touching.
    /// </summary>
    public virtual void HandleCollisionStay(Collision contact) { }

    /// <summary>When the application goes to the background (true) or comes back (false), and around an overlay
    /// that stops the game; reaches every enabled behaviour on a shown object, begun or not.</summary>
    public virtual void HandleAppPause(bool pause) { }

    // Destroying an object has no hook of its own: at once its behaviours' sequences stop and its stage becomes
    // Destroyed; its physics bodies go and the scene drops it at the end of the frame.

    /// <summary>Starts a delayed sequence on this behaviour's object. It runs to its first wait at once.</summary>
    public Sequence StartSequence(IEnumerator routine) => Scene.Sequences.Start(this, routine, null);

    /// <summary>Starts a named sequence; with <see cref="StopSequence"/> this keeps at most one of a name
    /// running.</summary>
    public Sequence StartSequence(string name, IEnumerator routine) => Scene.Sequences.Start(this, routine, name);

    /// <summary>Stops every sequence of that name started on this behaviour.</summary>
    public void StopSequence(string name) => Scene.Sequences.Stop(this, name);

    public void StopSequence(Sequence sequence) => sequence.Stop();

    public void StopAllSequences() => Scene.Sequences.StopAll(this);

    public bool IsSequenceRunning(string name) => Scene.Sequences.IsRunning(this, name);

    internal override void OnActiveChanged(bool active)
    {
        if (!active) Scene.Sequences.StopAll(this);
    }

    internal override void OnCloned() => Stage = BehaviourStage.Added;

    [Flags]
    internal enum HookMask
    {
        None = 0,
        FrameStep = 1,
        PhysicsStep = 2,
        LateStep = 4,
        Contacts = 8,
        AppPause = 16,
    }

    private static readonly Dictionary<Type, HookMask> maskCache = new();

    /// <summary>Which per-frame hooks a type overrides, so the loop skips the empty ones.</summary>
    internal static HookMask MaskOf([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type t)
    {
        lock (maskCache)
        {
            if (maskCache.TryGetValue(t, out var m)) return m;
            m = HookMask.None;
            if (Overrides(t, nameof(FrameStep))) m |= HookMask.FrameStep;
            if (Overrides(t, nameof(PhysicsStep))) m |= HookMask.PhysicsStep;
            if (Overrides(t, nameof(LateStep))) m |= HookMask.LateStep;
            if (Overrides(t, nameof(HandleTrigger)) || Overrides(t, nameof(HandleCollisionEnter))
                    || Overrides(t, nameof(HandleCollisionStay)))
                m |= HookMask.Contacts;
            if (Overrides(t, nameof(HandleAppPause))) m |= HookMask.AppPause;
            maskCache[t] = m;
            return m;
        }
    }

    private static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type t,
        string method)
    {
        foreach (var mi in t.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            if (mi.Name == method && mi.GetBaseDefinition().DeclaringType == typeof(Behaviour)
                    && mi.DeclaringType != typeof(Behaviour))
                return true;
        return false;
    }
}
