using System.Numerics;

namespace Plummet.Engine;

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
        var dv = mode == ForceMode.Impulse ? force / MathF.Max(mass, 1e-6f)
            : force / MathF.Max(mass, 1e-6f) * Time.FixedDeltaTime;
        velocity += dv;
    }
}
