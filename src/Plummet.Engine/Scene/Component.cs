using System.Diagnostics.CodeAnalysis;

namespace Plummet.Engine;

/// <summary>A part of a scene object: a behaviour, a renderer, a collider, a user-interface element.</summary>
/// <remarks>The engine reads the fields of every component (copies remap their references, the state document
/// lists plain fields) and the public methods of behaviours (which hooks they override). The annotation keeps
/// those members of every derived type when the program is trimmed or compiled ahead of time.</remarks>
[DynamicallyAccessedMembers(Members)]
public abstract class Component
{
    internal const DynamicallyAccessedMemberTypes Members =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicMethods;

    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    public Scene Scene => Object.Scene;
    public Runtime Runtime => Object.Scene.Runtime;
    public bool IsDestroyed => Object.IsDestroyed;
    public string Tag => Object.Tag;

    // Shorthands for the services every behaviour uses.
    public Time Time => Runtime.Time;
    public Input Input => Runtime.Input;
    public GameRandom Random => Runtime.Random;
    public Device Device => Runtime.Device;
    public AudioSystem Audio => Runtime.Audio;
    public Screen Screen => Runtime.Screen;
    public Camera? MainCamera => Runtime.MainCamera;

    /// <summary>Called once the component sits on its object (also for templates).</summary>
    internal virtual void OnAdded() { }

    /// <summary>The object became shown in the live scene, or stopped being shown; when shown, before any
    /// behaviour on it attaches.</summary>
    internal virtual void OnActiveChanged(bool active) { }

    /// <summary>The object was destroyed or its scene unloaded, after it stopped being shown (children first):
    /// engine components let go here of what they hold outside the scene, such as a body in the physics world.
    /// </summary>
    internal virtual void OnDestroyed() { }

    /// <summary>Runs on a fresh copy made by <see cref="Scene.Instantiate"/>, before references are remapped:
    /// engine components drop runtime handles and copy mutable state here.</summary>
    internal virtual void OnCloned() { }

    /// <summary>The scene this component was built in is complete (shown or hidden, it is configured now).</summary>
    internal virtual void OnSceneBuilt() { }

    internal Component CloneShallow() => (Component)MemberwiseClone();
}
