using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Plummet.Engine;

public enum ForceMode { Force, Impulse }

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

public sealed class CircleCollider : Collider
{
    public float radius = 0.5f;

    internal override void CreateFixture(Body body, Vector3 s)
    {
        var r = radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        body.CreateCircle(MathF.Max(r, 0.001f), 1f, new(offset.X * s.X, offset.Y * s.Y));
    }
}

public sealed class BoxCollider : Collider
{
    public Vector2 size = Vector2.One;

    internal override void CreateFixture(Body body, Vector3 s)
    {
        var w = MathF.Max(MathF.Abs(size.X * s.X), 0.001f);
        var h = MathF.Max(MathF.Abs(size.Y * s.Y), 0.001f);
        body.CreateRectangle(w, h, 1f, new(offset.X * s.X, offset.Y * s.Y));
    }
}

/// <summary>
/// Makes the collider on its object move under physics. Dynamic by default; a kinematic body ignores gravity and
/// contacts and moves only by its velocity or by its transform.
/// </summary>
public sealed class RigidBody : Component
{
    private Vector2 storedVelocity;
    private float storedAngular;
    private bool kinematic;

    public float mass = 1f;
    /// <summary>Linear damping per second.</summary>
    public float drag;
    public float angularDrag = 0.05f;
    public float gravityScale = 1f;
    public bool freezeRotation;

    internal PhysicsBody? Proxy => Object.GetComponent<Collider>()?.Proxy;

    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            Proxy?.BodyTypeChanged();
        }
    }

    /// <summary>Velocity in world units per second.</summary>
    public Vector2 velocity
    {
        get => Proxy?.Velocity ?? storedVelocity;
        set
        {
            storedVelocity = value;
            Proxy?.SetVelocity(value);
        }
    }

    /// <summary>Angular velocity in degrees per second (counter-clockwise positive).</summary>
    public float angularVelocity
    {
        get => Proxy?.AngularVelocityDeg ?? storedAngular;
        set
        {
            storedAngular = value;
            Proxy?.SetAngularVelocity(value);
        }
    }

    internal Vector2 StoredVelocity => storedVelocity;
    internal float StoredAngular => storedAngular;

    public Vector2 position => new(Transform.Position.X, Transform.Position.Y);

    /// <summary>An impulse changes velocity at once by impulse ÷ mass; a force acts over the next step.</summary>
    public void AddForce(Vector2 force, ForceMode mode = ForceMode.Force)
    {
        if (kinematic) return;
        var dv = mode == ForceMode.Impulse ? force / MathF.Max(mass, 1e-6f) : force / MathF.Max(mass, 1e-6f) * Time.FixedDeltaTime;
        velocity += dv;
    }
}

/// <summary>What a behaviour learns of a solid contact: the other collider.</summary>
public sealed class Collision
{
    internal Collision(Collider other) => collider = other;
    public Collider collider { get; internal set; }
    public SceneObject gameObject => collider.Object;
    public RigidBody? rigidbody => collider.attachedRigidbody;
}
