using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Plummet.Engine;

/// <summary>The engine body behind one collider, and the syncing between it and the transform.</summary>
internal sealed class PhysicsBody
{
    private readonly PhysicsWorld owner;
    private Body? body;
    private Vector3 shapeScale;
    private bool shapeDirty = true;
    private bool typeDirty = true;
    private int syncedVersion = -1;
    private Vector2 pendingVelocity;
    private float pendingAngular;
    private bool hasPendingVelocity;
    private Vector2 kinematicTarget;
    /// <summary>A solid collider without a rigid body was given a velocity to carry it to its transform.</summary>
    private bool drifting;

    public PhysicsBody(PhysicsWorld owner, Collider collider, long order)
    {
        this.owner = owner;
        Collider = collider;
        Order = order;
        var t = collider.Transform;
        NextOnTransform = t.Bodies;
        t.Bodies = this;
        Mode = ComputeMode();
        var rb = collider.attachedRigidbody;
        if (rb != null)
        {
            pendingVelocity = rb.StoredVelocity;
            pendingAngular = rb.StoredAngular;
            hasPendingVelocity = true;
        }
    }

    public Collider Collider { get; }

    /// <summary>Its place among the world's bodies, which keep the order they were made in: the bodies looked at
    /// before and after a step are taken in this order, so the library hears of them as it did of all.</summary>
    internal readonly long Order;
    /// <summary>In the world's list of bodies to look at around the next step.</summary>
    internal bool Due;
    internal PhysicsBody? NextOnTransform;

    /// <summary>The transform (or a parent's) moved.</summary>
    internal void Moved() => owner.MakeDue(this);

    /// <summary>Whether it must be looked at around the next step whether or not its transform moves again: the
    /// library moves it, it drifts to where its transform went, or its transform moved after it was placed.</summary>
    internal bool StaysDue =>
        Active && (Mode is BodyMode.Dynamic or BodyMode.Kinematic || drifting
            || Collider.Transform.Version != syncedVersion);
    public BodyMode Mode { get; private set; }
    public bool Removed { get; private set; }
    public bool Queued;
    public bool WantRemoved;
    public bool WantEnabled = true;
    public bool Active => body is { Enabled: true };

    private RigidBody? Rb => Collider.attachedRigidbody;

    private BodyMode ComputeMode()
    {
        var rb = Collider.attachedRigidbody;
        if (rb != null) return rb.isKinematic ? BodyMode.Kinematic : BodyMode.Dynamic;
        return Collider.isTrigger ? BodyMode.StaticTrigger : BodyMode.StaticSolid;
    }

    public Vector2 Velocity
    {
        get
        {
            if (hasPendingVelocity || body == null) return pendingVelocity;
            return Mode == BodyMode.Kinematic ? pendingVelocity
                : new Vector2(body.LinearVelocity.X, body.LinearVelocity.Y);
        }
    }

    internal uint Checksum(uint h)
    {
        if (body == null) return StateHash.Add(h, 0x9e37u);
        h = StateHash.Add(h, body.Position.X);
        h = StateHash.Add(h, body.Position.Y);
        h = StateHash.Add(h, body.LinearVelocity.X);
        h = StateHash.Add(h, body.LinearVelocity.Y);
        return StateHash.Add(h, body.Rotation);
    }

    public float AngularVelocityDeg =>
        body == null || hasPendingVelocity ? pendingAngular : body.AngularVelocity * MathX.Rad2Deg;

    public void SetVelocity(Vector2 v)
    {
        // A kinematic body is moved by this adapter, so its velocity lives here, not in the engine.
        if (Mode == BodyMode.Kinematic) { pendingVelocity = v; return; }
        if (body == null || body.World == null || body.World.IsLocked)
        {
            // One flag covers both velocities, so the current spin is saved before the flag is
            // set; afterwards the getter would return the old pending value.
            pendingAngular = AngularVelocityDeg;
            pendingVelocity = v;
            hasPendingVelocity = true;
            return;
        }
        body.LinearVelocity = new AVector2(v.X, v.Y);
    }

    public void SetAngularVelocity(float deg)
    {
        if (Mode == BodyMode.Kinematic) return;
        if (body == null || body.World == null || body.World.IsLocked)
        {
            pendingVelocity = Velocity;
            pendingAngular = deg;
            hasPendingVelocity = true;
            return;
        }
        body.AngularVelocity = deg * MathX.Deg2Rad;
    }

    /// <summary>
    /// The trigger flag also picks between the two static modes, so the type is redone along with
    /// the shape.
    /// </summary>
    public void ShapeChanged() { shapeDirty = true; typeDirty = true; owner.Queue(this); }

    public void BodyTypeChanged() { typeDirty = true; owner.Queue(this); }

    /// <summary>Applies queued changes; the world is unlocked here.</summary>
    public void Apply(World world)
    {
        if (Removed) return;
        if (WantRemoved)
        {
            Detach();
            return;
        }
        var made = body == null;
        if (made)
        {
            var (pos, angle) = Pose();
            var since = owner.BeginLibraryCall();
            body = world.CreateBody(new AVector2(pos.X, pos.Y), angle, BodyType.Static);
            owner.EndLibraryCall(since);
            body.Tag = this;
            body.SleepingAllowed = false;
            body.IgnoreGravity = true;
            syncedVersion = Collider.Transform.Version;
            shapeDirty = true;
            typeDirty = true;
        }
        if (shapeDirty) RebuildShape();
        if (typeDirty) ApplyType();
        // A new platform starts asleep, as it would fall asleep half a second later: until then the library would
        // solve it as an island of its own every step for nothing. It was made just now where it stands (so the
        // library's record of where it was at the step's start is where it is) and stands still, so it moves
        // nowhere asleep either; a touch or a velocity wakes it.
        if (made && Mode == BodyMode.StaticSolid) body!.Awake = false;
        body!.Enabled = WantEnabled && Collider.Object.ActiveInHierarchy;
        owner.MakeDue(this);
    }

    private void RebuildShape()
    {
        shapeDirty = false;
        var b = body!;
        // Dropping the fixture ends its contacts, so a collider that changed kind reports fresh enters next step.
        var since = owner.BeginLibraryCall();
        while (b.FixtureList.Count > 0) b.Remove(b.FixtureList[0]);
        owner.EndLibraryCall(since);
        owner.ForgetPairsOf(Collider);
        shapeScale = Collider.Transform.LossyScale;
        since = owner.BeginLibraryCall();
        Collider.CreateFixture(b, shapeScale);
        owner.EndLibraryCall(since);
        var f = b.FixtureList[0];
        f.Tag = Collider;
        f.IsSensor = Collider.isTrigger;
        f.CollisionCategories = (Category)Collider.category;
        f.CollidesWith = (Category)Collider.collidesWith;
        f.Friction = 0f;
        f.Restitution = 0f;
        MassChanged();
    }

    private void MassChanged()
    {
        var rb = Rb;
        // On first creation RebuildShape gets here while the body is still static; ApplyType calls
        // again once the type is set.
        if (body == null || rb == null || body.BodyType != BodyType.Dynamic) return;
        var f = body.FixtureList[0];
        var area = f.Shape.MassData.Area;
        if (area > 0f)
        {
            // Density is chosen so the engine's mass equals rb.mass: mass 2 on a 4 by 1 box gives
            // 0.5.
            f.Shape.Density = rb.mass / area;
            body.ResetMassData();
        }
    }

    private void ApplyType()
    {
        typeDirty = false;
        var b = body!;
        var keep = Velocity;
        var keepAngular = AngularVelocityDeg;
        var mode = ComputeMode();
        if (mode != Mode)
        {
            Mode = mode;
            owner.ModeChanged();
        }
        var type = Mode switch
        {
            BodyMode.Dynamic => BodyType.Dynamic,
            // Moving triggers must be dynamic to meet static and kinematic bodies at all.
            BodyMode.Kinematic => BodyType.Dynamic,
            BodyMode.StaticTrigger => BodyType.Static,
            _ => BodyType.Kinematic,
        };
        if (b.BodyType != type) b.BodyType = type;
        // A platform that stands still falls asleep and leaves the library's island solver and bounds updates.
        // Contacts still reach it: the ball and the moving triggers never sleep, a touch wakes it, and setting a
        // velocity when it moves again does too.
        b.SleepingAllowed = Mode == BodyMode.StaticSolid;
        b.IgnoreGravity = true;
        b.FixedRotation = Rb?.freezeRotation ?? false;
        MassChanged();
        if (Mode == BodyMode.Dynamic)
        {
            b.LinearVelocity = new AVector2(keep.X, keep.Y);
            b.AngularVelocity = keepAngular * MathX.Deg2Rad;
            hasPendingVelocity = false;
        }
        else if (Mode == BodyMode.Kinematic)
        {
            pendingVelocity = keep;
            hasPendingVelocity = false;
            b.LinearVelocity = AVector2.Zero;
            b.AngularVelocity = 0f;
        }
        else
        {
            b.LinearVelocity = AVector2.Zero;
            b.AngularVelocity = 0f;
            drifting = false;
        }
    }

    private (Vector2 pos, float angle) Pose()
    {
        var t = Collider.Transform;
        var p = t.Position;
        return (new Vector2(p.X, p.Y), MathX.AngleZ(t.Rotation) * MathX.Deg2Rad);
    }

    public void BeforeStep(float dt, AVector2 gravity)
    {
        var b = body;
        if (b == null || !b.Enabled) return;
        var t = Collider.Transform;
        var moved = t.Version != syncedVersion;
        // Every change of the transform or a parent's moves its version on, so a collider that has not moved since
        // the last step cannot have been scaled either: only a moved one is measured, and only a moved one is
        // placed below (a platform that stands still costs a step nothing).
        if (moved && t.LossyScale != shapeScale) RebuildShape();
        switch (Mode)
        {
            case BodyMode.Dynamic:
            {
                var rb = Rb!;
                if (moved)
                {
                    var (pos, angle) = Pose();
                    Place(b, new AVector2(pos.X, pos.Y), angle);
                }
                if (hasPendingVelocity)
                {
                    b.LinearVelocity = new AVector2(pendingVelocity.X, pendingVelocity.Y);
                    b.AngularVelocity = pendingAngular * MathX.Deg2Rad;
                    hasPendingVelocity = false;
                }
                b.LinearDamping = rb.drag;
                b.AngularDamping = rb.angularDrag;
                b.LinearVelocity += gravity * (rb.gravityScale * dt);
                break;
            }
            case BodyMode.Kinematic:
            {
                var (pos, angle) = Pose();
                kinematicTarget = pos + pendingVelocity * dt;
                Place(b, new AVector2(kinematicTarget.X, kinematicTarget.Y), angle);
                b.LinearVelocity = AVector2.Zero;
                b.AngularVelocity = 0f;
                break;
            }
            case BodyMode.StaticTrigger:
                if (moved)
                {
                    var (pos, angle) = Pose();
                    Place(b, new AVector2(pos.X, pos.Y), angle);
                    syncedVersion = t.Version;
                }
                break;
            case BodyMode.StaticSolid:
            {
                if (!moved)
                {
                    // Stopped once after the step that carried it to where its transform went.
                    if (drifting)
                    {
                        b.LinearVelocity = AVector2.Zero;
                        b.AngularVelocity = 0f;
                        drifting = false;
                    }
                    break;
                }
                var (pos, angle) = Pose();
                var d = pos - new Vector2(b.Position.X, b.Position.Y);
                var da = angle - b.Rotation;
                da = MathF.IEEERemainder(da, 2f * MathF.PI);
                if (d.LengthSquared() > 4f || MathF.Abs(da) > 0.8f)
                {
                    Place(b, new AVector2(pos.X, pos.Y), angle);
                    b.LinearVelocity = AVector2.Zero;
                    b.AngularVelocity = 0f;
                    drifting = false;
                }
                else
                {
                    b.LinearVelocity = new AVector2(d.X / dt, d.Y / dt);
                    b.AngularVelocity = da / dt;
                    drifting = true;
                }
                syncedVersion = t.Version;
                break;
            }
        }
    }

    public void AfterStep()
    {
        // The library moves only these; a collider without a rigid body stays where its transform put it.
        if (Mode is not (BodyMode.Dynamic or BodyMode.Kinematic)) return;
        var b = body;
        if (b == null || !b.Enabled) return;
        var t = Collider.Transform;
        switch (Mode)
        {
            case BodyMode.Dynamic:
            {
                var z = t.Position.Z;
                t.Position = new Vector3(b.Position.X, b.Position.Y, z);
                if (!b.FixedRotation && b.AngularVelocity != 0f)
                    t.Rotation = MathX.RotationZ(b.Rotation * MathX.Rad2Deg) * WithoutZ(t.Rotation);
                syncedVersion = t.Version;
                break;
            }
            case BodyMode.Kinematic:
            {
                // Without a velocity of its own the library left it where it was placed before the step; placing
                // it there again would only cost a search for new contacts.
                var at = b.Position;
                if (at.X != kinematicTarget.X || at.Y != kinematicTarget.Y)
                    Place(b, new AVector2(kinematicTarget.X, kinematicTarget.Y), b.Rotation);
                b.LinearVelocity = AVector2.Zero;
                if (pendingVelocity != Vector2.Zero)
                {
                    var z = t.Position.Z;
                    t.Position = new Vector3(kinematicTarget.X, kinematicTarget.Y, z);
                }
                syncedVersion = t.Version;
                break;
            }
        }
    }

    private void Place(Body b, AVector2 position, float angle)
    {
        var since = owner.BeginLibraryCall();
        b.SetTransform(position, angle);
        owner.EndLibraryCall(since);
    }

    private static Quaternion WithoutZ(Quaternion q)
    {
        // Splits q into a z turn times a remainder and returns the remainder, so AfterStep can put
        // a new z turn on its left and keep any tilt.
        var zOnly = MathX.RotationZ(MathX.AngleZ(q));
        return Quaternion.Inverse(zOnly) * q;
    }

    public void Detach()
    {
        if (Removed) return;
        Removed = true;
        var t = Collider.Transform;
        if (t.Bodies == this) t.Bodies = NextOnTransform;
        else
            for (var p = t.Bodies; p != null; p = p.NextOnTransform)
                if (p.NextOnTransform == this)
                {
                    p.NextOnTransform = NextOnTransform;
                    break;
                }
        if (body?.World != null)
        {
            owner.ForgetPairsOf(Collider);
            var since = owner.BeginLibraryCall();
            body.World.Remove(body);
            owner.EndLibraryCall(since);
        }
        body = null;
        if (Collider.Proxy == this) Collider.Proxy = null;
    }
}
