using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Plummet.Engine;

/// <summary>
/// Game logic attached to a scene object. The frame loop calls the hooks in this order each frame:
/// pending <see cref="Begin"/> calls; per fixed step (0.02 s of scaled time) <see cref="PhysicsStep"/>, the physics
/// world step, then that step's contact hooks (<see cref="HandleTrigger"/>, <see cref="HandleCollisionEnter"/>,
/// <see cref="HandleCollisionStay"/>); <see cref="FrameStep"/>; delayed sequences whose wait is over;
/// <see cref="LateStep"/>; then marked objects are destroyed and the frame is drawn.
/// <see cref="Attach"/> runs when the object is created (at the end of the build for an authored scene), or when
/// an object created hidden is first shown. Hooks run only while the object is shown and the behaviour enabled.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool Attached;
    internal bool Begun;
    internal HookMask Hooks;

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

    public virtual void Attach() { }
    public virtual void Begin() { }
    public virtual void FrameStep() { }
    public virtual void PhysicsStep() { }
    public virtual void LateStep() { }
    public virtual void HandleTrigger(Collider other) { }
    public virtual void HandleCollisionEnter(Collision contact) { }
    public virtual void HandleCollisionStay(Collision contact) { }
    public virtual void HandleAppPause(bool pause) { }

    /// <summary>Starts a delayed sequence on this behaviour's object. It runs to its first wait at once.</summary>
    public Sequence StartSequence(IEnumerator routine) => Scene.Sequences.Start(this, routine, null);

    /// <summary>Starts a named sequence; with <see cref="StopSequence"/> this keeps at most one of a name running.</summary>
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

    internal override void OnCloned()
    {
        Attached = false;
        Begun = false;
    }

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
            if (Overrides(t, nameof(HandleTrigger)) || Overrides(t, nameof(HandleCollisionEnter)) || Overrides(t, nameof(HandleCollisionStay)))
                m |= HookMask.Contacts;
            if (Overrides(t, nameof(HandleAppPause))) m |= HookMask.AppPause;
            maskCache[t] = m;
            return m;
        }
    }

    private static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type t, string method)
    {
        foreach (var mi in t.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            if (mi.Name == method && mi.GetBaseDefinition().DeclaringType == typeof(Behaviour) && mi.DeclaringType != typeof(Behaviour))
                return true;
        return false;
    }
}
