using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Plummet.Engine;

/// <summary>
/// The adapter between scene objects and the physics engine: it owns the engine's world and one body per collider
/// (<see cref="PhysicsBody"/>, which keeps body and transform in step). Contacts are collected while the engine
/// steps (when its world is locked) and handed to behaviours afterwards by the <see cref="ContactDispatcher"/>, so
/// hooks may create, destroy and change objects. World changes asked for at any time are queued and applied at safe
/// points.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World world;
    private readonly List<PhysicsBody> bodies = new();
    private readonly List<PhysicsBody> pending = new();
    /// <summary>The dynamic bodies, in the order of <see cref="bodies"/>: all the state check hashes after every
    /// frame. Made again only after a body came, went or changed its kind.</summary>
    private readonly List<PhysicsBody> dynamicBodies = new();
    private bool dynamicStale = true;
    /// <summary>The bodies to look at around the next step, in the order of <see cref="bodies"/>: those the
    /// library moves, and those whose transform moved or that were changed since the last step. A platform that
    /// stands still is in none of it.</summary>
    private readonly List<PhysicsBody> due = new();
    private long made;
    private readonly ContactDispatcher contacts = new();

    internal PhysicsWorld()
    {
        world = new World(new AVector2(0f, 0f));
        world.ContactManager.BeginContact = contacts.OnBeginContact;
        world.ContactManager.EndContact = contacts.OnEndContact;
    }

    /// <summary>Gravity in world units per second squared.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    public int BodyCount => bodies.Count;

    /// <summary>Solid and trigger pairs touching now.</summary>
    public int TouchingPairs => contacts.TouchingPairs;

    // ---- registration (always queued; applied at safe points) ----

    internal void Register(Collider c)
    {
        if (c.Proxy != null && !c.Proxy.Removed) { c.Proxy.WantEnabled = true; Queue(c.Proxy); return; }
        var p = new PhysicsBody(this, c, made++);
        c.Proxy = p;
        bodies.Add(p);
        dynamicStale = true;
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

    internal void MakeDue(PhysicsBody p)
    {
        if (p.Due || p.Removed) return;
        p.Due = true;
        due.Add(p);
    }

    internal void Queue(PhysicsBody p)
    {
        if (p.Queued) return;
        p.Queued = true;
        pending.Add(p);
    }

    private void ApplyPending()
    {
        if (world.IsLocked || pending.Count == 0) return;
        var removing = false;
        for (var i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            p.Queued = false;
            removing |= p.WantRemoved;
            p.Apply(world);
        }
        pending.Clear();
        // Bodies go only through a queued removal, so the list is looked through only after one.
        if (removing)
        {
            bodies.RemoveAll(static b => b.Removed);
            dynamicStale = true;
        }
    }

    /// <summary>A body took another kind (dynamic, kinematic, static).</summary>
    internal void ModeChanged() => dynamicStale = true;

    // ---- stepping ----

    /// <summary>Whether the step counts its time and the library's bytes (<see cref="LibraryBytes"/> and the
    /// ticks below) for the benchmarks. Off, a step reads no clock and no allocation counter: a re-play on a score
    /// server runs millions of steps, and the library reads its own clock enough as it is.</summary>
    internal bool Measuring { get; set; }

    // What the benchmarks read to tell the library's share from the adapter's, in the game's own scenes: bytes
    // allocated on the stepping thread and stopwatch ticks inside the library's world step, ticks of the whole
    // step (queued changes, bodies in and out, the library's step) and of the contact dispatch (hooks included).
    internal long LibraryBytes { get; private set; }

    /// <summary>Starts counting bytes the library allocates in a call the adapter makes outside the world step
    /// (placing a body also looks for new contacts, which the library makes when its pool of them runs dry; adding
    /// and removing bodies and fixtures): pass the result to <see cref="EndLibraryCall"/>.</summary>
    internal long BeginLibraryCall() => Measuring ? GC.GetAllocatedBytesForCurrentThread() : 0;

    internal void EndLibraryCall(long since)
    {
        if (Measuring) LibraryBytes += GC.GetAllocatedBytesForCurrentThread() - since;
    }

    internal long LibraryTicks { get; private set; }
    internal long StepTicks { get; private set; }
    internal long DispatchTicks { get; private set; }

    private static long Now() => System.Diagnostics.Stopwatch.GetTimestamp();

    internal void Step(float dt)
    {
        var measuring = Measuring;
        var start = measuring ? Now() : 0;
        ApplyPending();
        var g = new AVector2(Gravity.X, Gravity.Y);
        SortDue();
        for (var i = 0; i < due.Count; i++) due[i].BeforeStep(dt, g);
        if (measuring)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var library = Now();
            world.Step(dt);
            LibraryTicks += Now() - library;
            LibraryBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
        }
        else world.Step(dt);
        for (var i = 0; i < due.Count; i++) due[i].AfterStep();
        // Bodies left standing drop out until they move or change again.
        var kept = 0;
        for (var i = 0; i < due.Count; i++)
        {
            var b = due[i];
            if (b.StaysDue) due[kept++] = b;
            else b.Due = false;
        }
        due.RemoveRange(kept, due.Count - kept);
        if (measuring) StepTicks += Now() - start;
    }

    /// <summary>Bodies made due since the last step came last: put them in their places (few move at a time).
    /// </summary>
    private void SortDue()
    {
        for (var i = 1; i < due.Count; i++)
        {
            var b = due[i];
            var j = i - 1;
            while (j >= 0 && due[j].Order > b.Order)
            {
                due[j + 1] = due[j];
                j--;
            }
            due[j + 1] = b;
        }
    }

    /// <summary>Folds where every dynamic body is and how it moves into a hash: the part of a session's state check
    /// that physics owns. The others are placed by the game's own code, from what the check covers already (the
    /// random draws, the clocks, the objects), and hashing hundreds of platforms after every frame would cost a
    /// recorded frame more than all else it does.</summary>
    internal uint Checksum(uint h)
    {
        if (dynamicStale)
        {
            dynamicStale = false;
            dynamicBodies.Clear();
            foreach (var b in bodies)
                if (b.Mode == BodyMode.Dynamic) dynamicBodies.Add(b);
        }
        for (var i = 0; i < dynamicBodies.Count; i++) h = dynamicBodies[i].Checksum(h);
        return StateHash.Add(h, bodies.Count);
    }

    /// <summary>Hands the contacts of the step to the behaviours, then applies the world changes they asked
    /// for.</summary>
    internal void DispatchContacts()
    {
        if (!Measuring)
        {
            contacts.Dispatch();
            ApplyPending();
            return;
        }
        var start = Now();
        try
        {
            contacts.Dispatch();
            ApplyPending();
        }
        finally { DispatchTicks += Now() - start; }
    }

    internal void ForgetPairsOf(Collider c) => contacts.ForgetPairsOf(c);

    internal void RemoveDestroyed()
    {
        if (!contacts.Dispatching) ApplyPending();
    }

    internal void Clear()
    {
        foreach (var b in bodies) b.Detach();
        bodies.Clear();
        dynamicStale = true;
        pending.Clear();
        due.Clear();
        contacts.Clear();
        // The same world serves the next scene: a new one would warm its pools up again at every level.
        world.Clear();
    }
}
