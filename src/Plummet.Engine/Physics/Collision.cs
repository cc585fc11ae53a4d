namespace Plummet.Engine;

/// <summary>What a behaviour learns of a solid contact: the other collider.</summary>
public sealed class Collision
{
    internal Collision(Collider other) => collider = other;
    public Collider collider { get; internal set; }
    public SceneObject gameObject => collider.Object;
    public RigidBody? rigidbody => collider.attachedRigidbody;
}
