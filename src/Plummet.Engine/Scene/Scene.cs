using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// The live scene: its objects, the behaviours the frame loop calls, delayed sequences and pending destroys.
/// A scene is built by a builder delegate, as a scene file would be loaded; reloading builds a fresh one.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> objects = new();
    private readonly Dictionary<string, List<SceneObject>> byName = new();
    /// <summary>The objects of each tag, in creation order: the searches by tag look at these alone.</summary>
    private readonly Dictionary<string, List<SceneObject>> byTag = new();
    // The behaviours whose type has each per-frame hook, in the order they were added: each hook's pass walks its
    // own list rather than every behaviour of the scene.
    private readonly StepList frameSteppers = new();
    private readonly StepList physicsSteppers = new();
    private readonly StepList lateSteppers = new();
    /// <summary>Behaviours hidden or disabled since the last park: those still so at the end of the frame leave
    /// their step passes.</summary>
    private readonly List<Behaviour> toPark = new();
    private long hookOrder;
    private readonly List<Behaviour> pauseListeners = new();
    private readonly List<Behaviour> pendingAttach = new();
    private readonly List<Behaviour> pendingBegin = new();
    private readonly List<(SceneObject obj, double at)> delayedDestroys = new();
    private bool destroyedSome;
    /// <summary>Objects of <see cref="objects"/> destroyed since the last sweep, and the oldest of them: the sweep
    /// looks from that one on (the interface, made first, is hundreds of objects) and stops once it found them
    /// all.</summary>
    private int destroyedUnswept;
    private long firstDestroyed = long.MaxValue;
    private long serial;
    private bool building;

    internal Scene(Runtime runtime, int index)
    {
        Runtime = runtime;
        Index = index;
        Sequences = new SequenceRunner(runtime.Time);
    }

    public Runtime Runtime { get; }
    public int Index { get; }
    public SequenceRunner Sequences { get; }
    public bool IsUnloaded { get; private set; }

    /// <summary>Every live object, shown or hidden, in creation order (templates excluded).</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>What the window draws in this scene's world besides its objects; none of it is simulated.</summary>
    public List<WorldMark> Marks { get; } = new();

    // ---- creation ----

    /// <summary>Creates an empty live object, optionally under a parent.</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name, isTemplate: parent?.IsTemplate ?? false);
        Register(o);
        if (parent != null) o.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        else o.RefreshActive();
        return o;
    }

    /// <summary>Creates a template: a model object outside the live scene, copied with
    /// <see cref="Instantiate"/>.</summary>
    public SceneObject CreateTemplate(string name) =>
        new SceneObject(this, name, isTemplate: true) { Serial = ++serial };

    /// <summary>Copies an object with its children and components, in their current state, at a position and
    /// rotation, optionally under a parent. References inside the copied tree point to the copy.</summary>
    public SceneObject Instantiate(SceneObject source, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (IsUnloaded) throw new InvalidOperationException("The scene was unloaded.");
        // No hook runs while a copy is made (its objects are still under construction), so the one map serves
        // every copy; a copy made from inside another, should one ever be, gets a map of its own.
        var own = !cloning;
        var map = own ? cloneMap : new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        cloning = true;
        SceneObject copy;
        try
        {
            copy = CloneTree(source, map);
            if (parent != null) copy.Transform.SetParent(parent, keepWorldPosition: false);
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
            foreach (var kv in map)
                if (kv.Value is Component c) CloneRemap.Remap(c, map);
        }
        finally
        {
            if (own)
            {
                cloning = false;
                map.Clear();
            }
        }
        ActivateTree(copy);
        return copy;
    }

    /// <summary>What each part of the source tree became in the copy being made. Kept, so a row of platforms or a
    /// pop-up copied in the middle of play does not grow a table from nothing every time.</summary>
    private readonly Dictionary<object, object> cloneMap = new(ReferenceEqualityComparer.Instance);
    private bool cloning;

    public SceneObject Instantiate(SceneObject source, Vector3 position) =>
        Instantiate(source, position, Quaternion.Identity);

    private SceneObject CloneTree(SceneObject source, Dictionary<object, object> map)
    {
        var o = new SceneObject(this, map.Count == 0 ? CloneName(source.Name) : source.Name, isTemplate: false)
        {
            Tag = source.Tag,
            Stage = ObjectStage.Constructing,
        };
        o.SetActiveSelfSilently(source.ActiveSelf);
        map[source] = o;
        map[source.Transform] = o.Transform;
        Register(o);
        o.Transform.LocalPosition = source.Transform.LocalPosition;
        o.Transform.LocalRotation = source.Transform.LocalRotation;
        o.Transform.LocalScale = source.Transform.LocalScale;
        // By index here and below: a foreach over a read-only list boxes its enumerator, at every object copied.
        var components = source.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var sc = components[i];
            var cc = sc.CloneShallow();
            map[sc] = cc;
            cc.Object = o;
            cc.OnCloned();
            o.AddClonedComponent(cc);
        }
        var children = source.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var cc = CloneTree(children[i].Object, map);
            cc.Transform.SetParent(o.Transform, keepWorldPosition: false);
        }
        return o;
    }

    private readonly Dictionary<string, string> cloneNames = new();

    /// <summary>The name a copy's root takes; made once for each name copied.</summary>
    private string CloneName(string name)
    {
        if (!cloneNames.TryGetValue(name, out var n)) cloneNames[name] = n = name + "(Clone)";
        return n;
    }

    private void ActivateTree(SceneObject root)
    {
        EndConstruction(root);
        root.RefreshActive();
        if (!building) FlushAttach();
    }

    private static void EndConstruction(SceneObject o)
    {
        if (o.Stage == ObjectStage.Constructing) o.Stage = ObjectStage.Live;
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) EndConstruction(children[i].Object);
    }

    private void Register(SceneObject o)
    {
        o.Serial = ++serial;
        objects.Add(o);
        if (!byName.TryGetValue(o.Name, out var list)) byName[o.Name] = list = new List<SceneObject>(1);
        list.Add(o);
        TagList(o.Tag).Add(o);
        o.Indexed = true;
    }

    private List<SceneObject> TagList(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) byTag[tag] = list = new List<SceneObject>();
        return list;
    }

    /// <summary>An object changed its tag: it moves to the other tag's list, where creation order puts it.</summary>
    internal void Retagged(SceneObject o, string oldTag)
    {
        if (byTag.TryGetValue(oldTag, out var old)) old.Remove(o);
        var list = TagList(o.Tag);
        var at = list.Count;
        while (at > 0 && list[at - 1].Serial > o.Serial) at--;
        list.Insert(at, o);
    }

    internal void Renamed(SceneObject o, string oldName)
    {
        if (o.IsTemplate) return;
        if (byName.TryGetValue(oldName, out var list)) list.Remove(o);
        if (!byName.TryGetValue(o.Name, out var l2)) byName[o.Name] = l2 = new List<SceneObject>(1);
        l2.Add(o);
    }

    internal void ComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        b.Hooks = Behaviour.MaskOf(b.GetType());
        b.HookOrder = ++hookOrder;
        b.Parked = false; // a copy's flag is its source's
        if (!b.IsActiveAndEnabled) MayPark(b);
        if ((b.Hooks & Behaviour.HookMask.FrameStep) != 0) frameSteppers.Add(b);
        if ((b.Hooks & Behaviour.HookMask.PhysicsStep) != 0) physicsSteppers.Add(b);
        if ((b.Hooks & Behaviour.HookMask.LateStep) != 0) lateSteppers.Add(b);
        if ((b.Hooks & Behaviour.HookMask.AppPause) != 0) pauseListeners.Add(b);
        if (c.Object.ActiveInHierarchy) QueueAttach(b);
    }

    internal void ActiveChanged(SceneObject o, bool active)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b) continue;
            if (!active) { MayPark(b); continue; }
            Unpark(b);
            QueueAttach(b);
        }
    }

    internal void BehaviourEnabledChanged(Behaviour b)
    {
        if (!b.IsActiveAndEnabled) MayPark(b);
        else Unpark(b);
        if (b.IsActiveAndEnabled && b.Attached && !b.Begun && !pendingBegin.Contains(b)) pendingBegin.Add(b);
    }

    private const Behaviour.HookMask Steps =
        Behaviour.HookMask.FrameStep | Behaviour.HookMask.PhysicsStep | Behaviour.HookMask.LateStep;

    private void MayPark(Behaviour b)
    {
        if ((b.Hooks & Steps) != 0 && !b.Parked) toPark.Add(b);
    }

    /// <summary>A parked behaviour that may step again goes back into its passes.</summary>
    private void Unpark(Behaviour b)
    {
        if (!b.Parked || !b.IsActiveAndEnabled) return;
        b.Parked = false;
        if ((b.Hooks & Behaviour.HookMask.FrameStep) != 0) frameSteppers.Restore(b);
        if ((b.Hooks & Behaviour.HookMask.PhysicsStep) != 0) physicsSteppers.Restore(b);
        if ((b.Hooks & Behaviour.HookMask.LateStep) != 0) lateSteppers.Restore(b);
    }

    /// <summary>Takes the behaviours still hidden or disabled at the end of the frame out of their passes.</summary>
    private void Park()
    {
        var parked = Behaviour.HookMask.None;
        foreach (var b in toPark)
        {
            if (b.Parked || b.IsDestroyed || b.IsActiveAndEnabled) continue;
            b.Parked = true;
            parked |= b.Hooks;
        }
        toPark.Clear();
        if ((parked & Behaviour.HookMask.FrameStep) != 0) frameSteppers.RemoveParked();
        if ((parked & Behaviour.HookMask.PhysicsStep) != 0) physicsSteppers.RemoveParked();
        if ((parked & Behaviour.HookMask.LateStep) != 0) lateSteppers.RemoveParked();
    }

    private void QueueAttach(Behaviour b)
    {
        if (b.Attached) { BehaviourEnabledChanged(b); return; }
        if (!pendingAttach.Contains(b)) pendingAttach.Add(b);
        if (!building) FlushAttach();
    }

    private void FlushAttach()
    {
        // Attach may create objects; those are appended and handled in the same pass.
        for (var i = 0; i < pendingAttach.Count; i++)
        {
            var b = pendingAttach[i];
            if (b.Attached || b.IsDestroyed || !b.Object.ActiveInHierarchy) continue;
            b.Stage = BehaviourStage.Attached;
            b.Attach();
            if (b.IsActiveAndEnabled && !b.Begun) pendingBegin.Add(b);
        }
        pendingAttach.Clear();
    }

    /// <summary>Runs the builder as a scene load: objects are created, then every shown behaviour is
    /// attached.</summary>
    internal void Build(Action<Scene> builder)
    {
        building = true;
        try { builder(this); }
        finally { building = false; }
        // Hidden objects too: what they will need when first shown in the middle of play is made with the scene.
        for (var i = 0; i < objects.Count; i++)
        {
            var components = objects[i].Components;
            for (var j = 0; j < components.Count; j++) components[j].OnSceneBuilt();
        }
        FlushAttach();
    }

    // ---- lookup ----

    /// <summary>The first shown object of that name, or null.</summary>
    public SceneObject? Find(string name)
    {
        if (!byName.TryGetValue(name, out var list)) return null;
        foreach (var o in list)
            if (o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>The first object of that name, shown or hidden.</summary>
    public SceneObject? FindIncludingHidden(string name)
    {
        if (!byName.TryGetValue(name, out var list)) return null;
        foreach (var o in list)
            if (!o.IsDestroyed) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return null;
        foreach (var o in list)
            if (o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Every shown object with that tag, in creation order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        if (!byTag.TryGetValue(tag, out var list)) return;
        foreach (var o in list)
            if (o.ActiveInHierarchy) into.Add(o);
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var o in objects)
        {
            if (!o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- destruction ----

    /// <summary>Destroys an object and its children now: hooks stop, lookups no longer find it, and it reports
    /// <see cref="SceneObject.IsDestroyed"/>. Its physics bodies go at the next safe point of the frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o == null || o.IsDestroyed || o.IsTemplate) return;
        o.MarkDestroyed();
        o.Transform.Parent?.Object.Transform.DetachChildForDestroy(o.Transform);
        destroyedSome = true;
    }

    /// <summary>Destroys an object after a delay of scaled game time.</summary>
    public void Destroy(SceneObject? o, float delay)
    {
        if (o == null || o.IsDestroyed) return;
        if (delay <= 0f) { Destroy(o); return; }
        delayedDestroys.Add((o, Runtime.Time.ElapsedExact + delay));
    }

    internal void RunDelayedDestroys()
    {
        if (delayedDestroys.Count == 0) return;
        var now = Runtime.Time.ElapsedExact + 1e-6;
        for (var i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (o, at) = delayedDestroys[i];
            if (o.IsDestroyed) { delayedDestroys.RemoveAt(i); continue; }
            if (at <= now) { delayedDestroys.RemoveAt(i); Destroy(o); }
        }
    }

    /// <summary>Drops destroyed objects from the lists. Runs once per frame, after the late step, when something
    /// was destroyed; of the lists by name and tag only those that held what went are looked through.</summary>
    internal void Sweep()
    {
        if (toPark.Count > 0) Park();
        if (!destroyedSome) return;
        destroyedSome = false;
        var kept = 0;
        var gone = Behaviour.HookMask.None;
        var left = destroyedUnswept;
        destroyedUnswept = 0;
        // The objects are in the order they were made, so by serial.
        int i = 0, hi = objects.Count;
        while (i < hi)
        {
            var mid = (i + hi) >> 1;
            if (objects[mid].Serial < firstDestroyed) i = mid + 1;
            else hi = mid;
        }
        firstDestroyed = long.MaxValue;
        kept = i;
        for (; i < objects.Count && left > 0; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed)
            {
                objects[kept++] = o;
                continue;
            }
            left--;
            o.Indexed = false;
            if (byName.TryGetValue(o.Name, out var named)) Touched(named);
            if (byTag.TryGetValue(o.Tag, out var tagged)) Touched(tagged);
            var components = o.Components;
            for (var c = 0; c < components.Count; c++)
                if (components[c] is Behaviour b) gone |= b.Hooks;
        }
        // What lies after the last one destroyed moves down over the gaps at once.
        objects.RemoveRange(kept, i - kept);
        foreach (var list in touched) list.RemoveAll(static o => o.IsDestroyed);
        touched.Clear();
        // Only the passes that held a behaviour that went are looked through: most of what goes (a row left
        // behind, a coin, an effect) has no late step or pause hook.
        if ((gone & Behaviour.HookMask.FrameStep) != 0) frameSteppers.RemoveDestroyed();
        if ((gone & Behaviour.HookMask.PhysicsStep) != 0) physicsSteppers.RemoveDestroyed();
        if ((gone & Behaviour.HookMask.LateStep) != 0) lateSteppers.RemoveDestroyed();
        if ((gone & Behaviour.HookMask.AppPause) != 0) pauseListeners.RemoveAll(static b => b.IsDestroyed);
        pendingBegin.RemoveAll(static b => b.IsDestroyed);
    }

    private readonly List<List<SceneObject>> touched = new(16);

    internal void ObjectDestroyed(SceneObject o)
    {
        destroyedUnswept++;
        if (o.Serial < firstDestroyed) firstDestroyed = o.Serial;
    }

    private void Touched(List<SceneObject> list)
    {
        foreach (var l in touched)
            if (ReferenceEquals(l, list)) return;
        touched.Add(list);
    }

    internal void Unload()
    {
        IsUnloaded = true;
        Sequences.Clear();
        foreach (var o in objects)
            if (o.Parent == null) o.MarkDestroyed();
        foreach (var o in objects) o.MarkDestroyed();
        foreach (var o in objects) o.Indexed = false;
        objects.Clear();
        destroyedUnswept = 0;
        firstDestroyed = long.MaxValue;
        byName.Clear();
        byTag.Clear();
        frameSteppers.Clear();
        physicsSteppers.Clear();
        lateSteppers.Clear();
        toPark.Clear();
        pauseListeners.Clear();
        pendingAttach.Clear();
        pendingBegin.Clear();
        delayedDestroys.Clear();
    }

    // ---- hook dispatch ----

    internal void RunPendingBegins()
    {
        for (var i = 0; i < pendingBegin.Count; i++)
        {
            var b = pendingBegin[i];
            if (b.Begun || !b.IsActiveAndEnabled) continue;
            b.Stage = BehaviourStage.Begun;
            b.Begin();
        }
        pendingBegin.RemoveAll(static b => b.Begun || b.IsDestroyed);
    }

    // Behaviours added during a pass wait for the next one: each pass walks what its list held when it began.

    internal void RunFrameSteps()
    {
        var list = frameSteppers;
        list.BeginPass();
        try
        {
            while (list.Next(out var b))
                if (b.Begun && b.IsActiveAndEnabled) b.FrameStep();
        }
        finally { list.EndPass(); }
    }

    internal void RunPhysicsSteps()
    {
        var list = physicsSteppers;
        list.BeginPass();
        try
        {
            while (list.Next(out var b))
                if (b.Begun && b.IsActiveAndEnabled) b.PhysicsStep();
        }
        finally { list.EndPass(); }
    }

    internal void RunLateSteps()
    {
        var list = lateSteppers;
        list.BeginPass();
        try
        {
            while (list.Next(out var b))
                if (b.Begun && b.IsActiveAndEnabled) b.LateStep();
        }
        finally { list.EndPass(); }
    }

    internal void SendAppPause(bool pause)
    {
        var n = pauseListeners.Count;
        for (var i = 0; i < n; i++)
        {
            var b = pauseListeners[i];
            if (b.IsActiveAndEnabled) b.HandleAppPause(pause);
        }
    }
}
