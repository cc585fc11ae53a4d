using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Plummet.Engine;

/// <summary>
/// The adapter between scene objects and the physics engine. Contacts are collected while the engine steps (when
/// its world is locked) and handed to behaviours afterwards, so hooks may create, destroy and change objects.
/// World changes asked for at any time are queued and applied at safe points.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Runtime runtime;
    private World world;
    private readonly List<PhysicsBody> bodies = new();
    private readonly List<PhysicsBody> pending = new();
    private readonly List<ContactEvent> events = new();
    private readonly Dictionary<PairKey, bool> touching = new();
    private readonly List<PairKey> stays = new();
    private readonly Collision collisionA = new(null!);
    private readonly Collision collisionB = new(null!);
    private bool dispatching;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        world = NewWorld();
    }

    /// <summary>Gravity in world units per second squared.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    public int BodyCount => bodies.Count;

    /// <summary>Solid and trigger pairs touching now.</summary>
    public int TouchingPairs => touching.Count;

    private World NewWorld()
    {
        var w = new World(new AVector2(0f, 0f));
        w.ContactManager.BeginContact = OnBeginContact;
        w.ContactManager.EndContact = OnEndContact;
        return w;
    }

    // ---- registration (always queued; applied at safe points) ----

    internal void Register(Collider c)
    {
        if (c.Proxy != null && !c.Proxy.Removed) { c.Proxy.WantEnabled = true; Queue(c.Proxy); return; }
        var p = new PhysicsBody(this, c);
        c.Proxy = p;
        bodies.Add(p);
        Queue(p);
    }

    internal void Unregister(Collider c)
    {
        var p = c.Proxy;
        if (p == null || p.Removed) return;
        if (c.IsDestroyed) p.WantRemoved = true;
        else p.WantEnabled = false;
        Queue(p);
    }

    internal void Queue(PhysicsBody p)
    {
        if (p.Queued) return;
        p.Queued = true;
        pending.Add(p);
    }

    private void ApplyPending()
    {
        if (world.IsLocked) return;
        for (var i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            p.Queued = false;
            p.Apply(world);
        }
        pending.Clear();
        bodies.RemoveAll(static b => b.Removed);
    }

    // ---- stepping ----

    // What the benchmarks read to tell the library's share from the adapter's, in the game's own scenes: bytes
    // allocated on the stepping thread and stopwatch ticks inside the library's world step, ticks of the whole
    // step (queued changes, bodies in and out, the library's step) and of the contact dispatch (hooks included).
    internal long LibraryBytes { get; private set; }
    internal long LibraryTicks { get; private set; }
    internal long StepTicks { get; private set; }
    internal long DispatchTicks { get; private set; }

    internal void Step(float dt)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        ApplyPending();
        var g = new AVector2(Gravity.X, Gravity.Y);
        foreach (var b in bodies) b.BeforeStep(dt, g);
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var library = System.Diagnostics.Stopwatch.GetTimestamp();
        world.Step(dt);
        LibraryTicks += System.Diagnostics.Stopwatch.GetTimestamp() - library;
        LibraryBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
        foreach (var b in bodies) b.AfterStep();
        StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    /// <summary>Folds where every dynamic body is and how it moves into a hash: the part of a session's state check
    /// that physics owns. The others are placed by the game's own code, from what the check covers already (the
    /// random draws, the clocks, the objects), and hashing hundreds of platforms after every frame would cost a
    /// recorded frame more than all else it does.</summary>
    internal uint Checksum(uint h)
    {
        foreach (var b in bodies)
            if (b.Mode == BodyMode.Dynamic) h = b.Checksum(h);
        return StateHash.Add(h, bodies.Count);
    }

    internal void DispatchContacts()
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        try { Dispatch(); }
        finally { DispatchTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start; }
    }

    private void Dispatch()
    {
        dispatching = true;
        try
        {
            // Stays first snapshot the pairs that were touching before this step's new contacts.
            stays.Clear();
            foreach (var kv in touching)
                if (!kv.Value) stays.Add(kv.Key);

            // Every contact this step found reaches both sides, even when a hook earlier in the step destroyed one
            // of them: destruction takes effect at the end of the step, as it does in the engines this game was
            // made for. Two rockets that reach the ball together both explode and the ball hears of both. Only what
            // was gone (or hidden) before the step, or is hidden by a hook, hears nothing.
            inStep.Clear();
            foreach (var e in events)
                if (Alive(e.A) && Alive(e.B)) { inStep.Add(e.A); inStep.Add(e.B); }
            foreach (var key in stays)
                if (Alive(key.A) && Alive(key.B)) { inStep.Add(key.A); inStep.Add(key.B); }

            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (!Hears(e.A) || !Hears(e.B)) continue;
                if (e.A.isTrigger || e.B.isTrigger)
                {
                    SendTrigger(e.A, e.B);
                    if (Hears(e.B)) SendTrigger(e.B, e.A);
                }
                else if (MovesUnderPhysics(e.A) || MovesUnderPhysics(e.B))
                {
                    SendCollision(e.A, e.B, stay: false);
                    if (Hears(e.B)) SendCollision(e.B, e.A, stay: false);
                }
            }
            events.Clear();

            foreach (var key in stays)
            {
                if (!touching.ContainsKey(key)) continue;
                var a = key.A; var b = key.B;
                if (!Hears(a) || !Hears(b) || a.isTrigger || b.isTrigger) continue;
                if (!MovesUnderPhysics(a) && !MovesUnderPhysics(b)) continue;
                SendCollision(a, b, stay: true);
                if (Hears(b)) SendCollision(b, a, stay: true);
            }
            stays.Clear();
            inStep.Clear();

            // New pairs count as old from the next step on.
            if (touching.Count > 0)
                foreach (var key in NewKeys()) touching[key] = false;
        }
        finally { dispatching = false; }
        ApplyPending();
    }

    /// <summary>Colliders that were in play when this step's contacts began to be handed out.</summary>
    private readonly HashSet<Collider> inStep = new(ReferenceEqualityComparer.Instance);

    /// <summary>Whether a side of a contact of this step still hears of it: it was in play when the step's
    /// contacts began, and has since been destroyed (which takes effect after the step) or stayed in play.</summary>
    private bool Hears(Collider c) => inStep.Contains(c) && (c.IsDestroyed || Alive(c));

    private readonly List<PairKey> newKeys = new();

    private List<PairKey> NewKeys()
    {
        newKeys.Clear();
        foreach (var kv in touching)
            if (kv.Value) newKeys.Add(kv.Key);
        return newKeys;
    }

    private static bool Alive(Collider c) => !c.IsDestroyed && c.Object.ActiveInHierarchy && c.Proxy is { Removed: false, Active: true };

    private static bool MovesUnderPhysics(Collider c) => c.Proxy?.Mode == BodyMode.Dynamic;

    private void SendTrigger(Collider self, Collider other)
    {
        var comps = self.Object.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && Listens(b))
            {
                b.HandleTrigger(other);
                if (!Hears(self)) return;
            }
    }

    /// <summary>A behaviour with contact hooks, enabled, on an object in play or destroyed during this step.</summary>
    private static bool Listens(Behaviour b) =>
        (b.Hooks & Behaviour.HookMask.Contacts) != 0 && b.Attached && b.Enabled && (b.Object.ActiveInHierarchy || b.Object.IsDestroyed);

    private void SendCollision(Collider self, Collider other, bool stay)
    {
        var col = ReferenceEquals(collisionA.collider, other) ? collisionB : collisionA;
        col.collider = other;
        var comps = self.Object.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && Listens(b))
            {
                if (stay) b.HandleCollisionStay(col); else b.HandleCollisionEnter(col);
                if (!Hears(self)) return;
            }
    }

    // ---- contact callbacks (inside the engine's step; only record) ----

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return true;
        var key = PairKey.Of(a, b);
        if (touching.ContainsKey(key)) return true;
        touching[key] = true;
        events.Add(new ContactEvent(key.A, key.B));
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA?.Tag is not Collider a || contact.FixtureB?.Tag is not Collider b) return;
        touching.Remove(PairKey.Of(a, b));
    }

    internal void ForgetPairsOf(Collider c)
    {
        if (touching.Count == 0) return;
        newKeys.Clear();
        foreach (var kv in touching)
            if (kv.Key.A == c || kv.Key.B == c) newKeys.Add(kv.Key);
        foreach (var k in newKeys) touching.Remove(k);
        newKeys.Clear();
    }

    internal void RemoveDestroyed()
    {
        if (!dispatching) ApplyPending();
    }

    internal void Clear()
    {
        foreach (var b in bodies) b.Detach();
        bodies.Clear();
        pending.Clear();
        events.Clear();
        touching.Clear();
        // The same world serves the next scene: a new one would warm its pools up again at every level.
        world.Clear();
    }

    private readonly record struct ContactEvent(Collider A, Collider B);

    internal readonly struct PairKey : IEquatable<PairKey>
    {
        public readonly Collider A;
        public readonly Collider B;
        private PairKey(Collider a, Collider b) { A = a; B = b; }

        public static PairKey Of(Collider a, Collider b) =>
            a.Object.Serial <= b.Object.Serial && (a.Object.Serial != b.Object.Serial || RuntimeHelpers.GetHashCode(a) <= RuntimeHelpers.GetHashCode(b))
                ? new PairKey(a, b) : new PairKey(b, a);

        public bool Equals(PairKey o) => ReferenceEquals(A, o.A) && ReferenceEquals(B, o.B);
        public override bool Equals(object? obj) => obj is PairKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(A), RuntimeHelpers.GetHashCode(B));
    }
}

internal enum BodyMode
{
    /// <summary>Moves under gravity, velocity and contacts.</summary>
    Dynamic,
    /// <summary>A kinematic rigid body: moved by its velocity or transform, touched by everything.</summary>
    Kinematic,
    /// <summary>No rigid body, a trigger: a static sensor placed by its transform.</summary>
    StaticTrigger,
    /// <summary>No rigid body, solid: driven toward its transform by velocity so it carries and does not chatter.</summary>
    StaticSolid,
}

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

    public PhysicsBody(PhysicsWorld owner, Collider collider)
    {
        this.owner = owner;
        Collider = collider;
        Mode = ComputeMode();
        var rb = collider.attachedRigidbody;
        if (rb != null) { pendingVelocity = rb.StoredVelocity; pendingAngular = rb.StoredAngular; hasPendingVelocity = true; }
    }

    public Collider Collider { get; }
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
            return Mode == BodyMode.Kinematic ? pendingVelocity : new Vector2(body.LinearVelocity.X, body.LinearVelocity.Y);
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

    public float AngularVelocityDeg => body == null || hasPendingVelocity ? pendingAngular : body.AngularVelocity * MathX.Rad2Deg;

    public void SetVelocity(Vector2 v)
    {
        // A kinematic body is moved by this adapter, so its velocity lives here, not in the engine.
        if (Mode == BodyMode.Kinematic) { pendingVelocity = v; return; }
        if (body == null || body.World == null || body.World.IsLocked)
        {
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
        if (body == null)
        {
            var (pos, angle) = Pose();
            body = world.CreateBody(new AVector2(pos.X, pos.Y), angle, BodyType.Static);
            body.Tag = this;
            body.SleepingAllowed = false;
            body.IgnoreGravity = true;
            syncedVersion = Collider.Transform.Version;
            shapeDirty = true;
            typeDirty = true;
        }
        if (shapeDirty) RebuildShape();
        if (typeDirty) ApplyType();
        body.Enabled = WantEnabled && Collider.Object.ActiveInHierarchy;
    }

    private void RebuildShape()
    {
        shapeDirty = false;
        var b = body!;
        // Dropping the fixture ends its contacts, so a collider that changed kind reports fresh enters next step.
        while (b.FixtureList.Count > 0) b.Remove(b.FixtureList[0]);
        owner.ForgetPairsOf(Collider);
        shapeScale = Collider.Transform.LossyScale;
        Collider.CreateFixture(b, shapeScale);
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
        if (body == null || rb == null || body.BodyType != BodyType.Dynamic) return;
        var f = body.FixtureList[0];
        var area = f.Shape.MassData.Area;
        if (area > 0f)
        {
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
        Mode = ComputeMode();
        var type = Mode switch
        {
            BodyMode.Dynamic => BodyType.Dynamic,
            // Moving triggers must be dynamic to meet static and kinematic bodies at all.
            BodyMode.Kinematic => BodyType.Dynamic,
            BodyMode.StaticTrigger => BodyType.Static,
            _ => BodyType.Kinematic,
        };
        if (b.BodyType != type) b.BodyType = type;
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
        if (t.LossyScale != shapeScale) { RebuildShape(); }
        var moved = t.Version != syncedVersion;
        switch (Mode)
        {
            case BodyMode.Dynamic:
            {
                var rb = Rb!;
                if (moved)
                {
                    var (pos, angle) = Pose();
                    b.SetTransform(new AVector2(pos.X, pos.Y), angle);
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
                b.SetTransform(new AVector2(kinematicTarget.X, kinematicTarget.Y), angle);
                b.LinearVelocity = AVector2.Zero;
                b.AngularVelocity = 0f;
                break;
            }
            case BodyMode.StaticTrigger:
                if (moved)
                {
                    var (pos, angle) = Pose();
                    b.SetTransform(new AVector2(pos.X, pos.Y), angle);
                    syncedVersion = t.Version;
                }
                break;
            case BodyMode.StaticSolid:
            {
                if (!moved) { b.LinearVelocity = AVector2.Zero; b.AngularVelocity = 0f; break; }
                var (pos, angle) = Pose();
                var d = pos - new Vector2(b.Position.X, b.Position.Y);
                var da = angle - b.Rotation;
                da = MathF.IEEERemainder(da, 2f * MathF.PI);
                if (d.LengthSquared() > 4f || MathF.Abs(da) > 0.8f)
                {
                    b.SetTransform(new AVector2(pos.X, pos.Y), angle);
                    b.LinearVelocity = AVector2.Zero;
                    b.AngularVelocity = 0f;
                }
                else
                {
                    b.LinearVelocity = new AVector2(d.X / dt, d.Y / dt);
                    b.AngularVelocity = da / dt;
                }
                syncedVersion = t.Version;
                break;
            }
        }
    }

    public void AfterStep()
    {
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
                b.SetTransform(new AVector2(kinematicTarget.X, kinematicTarget.Y), b.Rotation);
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

    private static Quaternion WithoutZ(Quaternion q)
    {
        var zOnly = MathX.RotationZ(MathX.AngleZ(q));
        return Quaternion.Inverse(zOnly) * q;
    }

    public void Detach()
    {
        if (Removed) return;
        Removed = true;
        if (body?.World != null)
        {
            owner.ForgetPairsOf(Collider);
            body.World.Remove(body);
        }
        body = null;
        if (Collider.Proxy == this) Collider.Proxy = null;
    }
}
