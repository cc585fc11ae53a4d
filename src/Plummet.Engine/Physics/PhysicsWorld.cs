namespace Plummet.Engine;

/// <summary>The 2D physics world of a runtime (placeholder until the adapter lands).</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(Runtime runtime) { }
    internal void Step(float dt) { }
    internal void DispatchContacts() { }
    internal void RemoveDestroyed() { }
    internal void Clear() { }
}

public abstract class Collider : Component
{
    public bool isTrigger;
}

public sealed class Collision
{
    public Collider collider { get; internal set; } = null!;
    public SceneObject gameObject => collider.Object;
}
