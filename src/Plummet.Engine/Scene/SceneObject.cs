using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// An object of the scene: name, tag, shown flag, transform and components.
/// A template is an object kept outside the live scene as a model for copies; it runs no hooks and is never drawn.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private string name;
    private bool activeSelf = true;
    private bool activeInHierarchy;

    internal SceneObject(Scene scene, string name, bool isTemplate)
    {
        Scene = scene;
        this.name = name;
        IsTemplate = isTemplate;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }
    public Transform Transform { get; }
    private string tag = "Untagged";

    public string Tag
    {
        get => tag;
        set
        {
            if (value == tag) return;
            var old = tag;
            tag = value;
            if (Indexed) Scene.Retagged(this, old);
        }
    }

    /// <summary>In the scene's lists (a live object, destroyed or not, until the scene drops it).</summary>
    internal bool Indexed { get; set; }
    public bool IsTemplate { get; }

    /// <summary>Being copied, in the scene, or destroyed.</summary>
    public ObjectStage Stage { get; internal set; } = ObjectStage.Live;

    /// <summary>True once the object was destroyed, or its scene was unloaded.</summary>
    public bool IsDestroyed => Stage == ObjectStage.Destroyed;

    /// <summary>Creation order; keeps hook and draw order stable.</summary>
    internal long Serial { get; set; }

    public string Name
    {
        get => name;
        set
        {
            if (value == name) return;
            var old = name;
            name = value;
            Scene.Renamed(this, old);
        }
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>Shown: this object and all its parents are active, and it belongs to the live scene.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public IReadOnlyList<Component> Components => components;

    public SceneObject? Parent => Transform.Parent?.Object;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public void AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{name}' is destroyed.");
        c.Object = this;
        components.Add(c);
        c.OnAdded();
        if (IsTemplate) return;
        if (activeInHierarchy) c.OnActiveChanged(true);
        Scene.ComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t) into.Add(t);
    }

    /// <summary>Searches this object, then its children depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy || IsTemplate)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!includeInactive && !child.Object.activeSelf) continue;
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public override string ToString() => IsDestroyed ? $"{name} (destroyed)" : name;

    internal void AddClonedComponent(Component c)
    {
        components.Add(c);
        Scene.ComponentAdded(c);
    }

    internal void HierarchyChanged() => RefreshActive();

    internal void RefreshActive()
    {
        var parentActive = Transform.Parent == null ? !IsTemplate : Transform.Parent.Object.activeInHierarchy;
        var now = Stage == ObjectStage.Live && !IsTemplate && activeSelf && parentActive;
        if (now != activeInHierarchy)
        {
            activeInHierarchy = now;
            foreach (var c in components) c.OnActiveChanged(now);
            if (!IsTemplate) Scene.ActiveChanged(this, now);
        }
        // By index: a foreach over the read-only list would box its enumerator at every call.
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].Object.RefreshActive();
    }

    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].Object.MarkDestroyed();
        var wasActive = activeInHierarchy;
        Stage = ObjectStage.Destroyed;
        if (Indexed) Scene.ObjectDestroyed(this);
        if (wasActive)
        {
            activeInHierarchy = false;
            foreach (var c in components) c.OnActiveChanged(false);
        }
        foreach (var c in components) c.OnDestroyed();
    }

    internal void SetActiveSelfSilently(bool value) => activeSelf = value;
}
