using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Plummet.Engine;

/// <summary>
/// A 2D collider. Without a <see cref="RigidBody"/> on its object it is static in the game's terms: it stays where
/// its transform puts it, and moving the transform moves it. A trigger reports overlaps instead of colliding.
/// </summary>
public abstract class Collider : Component
{
    private bool trigger;

    /// <summary>Offset of the shape from the object's position, in local units.</summary>
    public Vector2 offset;

    /// <summary>Collision categories of this collider and those it meets; contacts need both sides to agree.</summary>
    public uint category = 1;
    public uint collidesWith = uint.MaxValue;

    internal PhysicsBody? Proxy;

    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value) return;
            trigger = value;
            Proxy?.ShapeChanged();
        }
    }

    /// <summary>The rigid body that moves this collider, if any (on the same object).</summary>
    public RigidBody? attachedRigidbody => Object.GetComponent<RigidBody>();

    internal abstract void CreateFixture(Body body, Vector3 lossyScale);

    internal override void OnActiveChanged(bool active)
    {
        if (active) Runtime.Physics.Register(this);
        else Runtime.Physics.Unregister(this);
    }

    internal override void OnDestroyed() => Runtime.Physics.Unregister(this);

    internal override void OnCloned() => Proxy = null;
}
