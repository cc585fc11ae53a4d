using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Plummet.Engine;

/// <summary>
/// The contacts between colliders: recorded while the engine steps (its world is locked then, so the callbacks
/// only write them down), and handed to the contact hooks of both sides after the step. Keeps the book of the
/// pairs that touch, for the stay hook and for enter events that must not repeat.
/// </summary>
internal sealed class ContactDispatcher
{
    // Sized for a busy level from the start, so that a step with more contacts than any before it does not grow
    // them in the middle of play.
    private const int Room = 128;
    private readonly List<ContactEvent> events = new(Room);
    private readonly Dictionary<PairKey, bool> touching = new(Room);
    private readonly List<PairKey> stays = new(Room);
    private readonly Collision collisionA = new(null!);
    private readonly Collision collisionB = new(null!);

    /// <summary>Solid and trigger pairs touching now.</summary>
    public int TouchingPairs => touching.Count;

    /// <summary>Hooks are being called; world changes wait until they are done.</summary>
    public bool Dispatching { get; private set; }

    /// <summary>Hands every contact of the step just taken to the behaviours of both sides, then the stays.</summary>
    internal void Dispatch()
    {
        Dispatching = true;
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
        finally { Dispatching = false; }
    }

    /// <summary>Colliders that were in play when this step's contacts began to be handed out.</summary>
    private readonly HashSet<Collider> inStep = new(2 * Room, ReferenceEqualityComparer.Instance);

    /// <summary>Whether a side of a contact of this step still hears of it: it was in play when the step's
    /// contacts began, and has since been destroyed (which takes effect after the step) or stayed in play.</summary>
    private bool Hears(Collider c) => inStep.Contains(c) && (c.IsDestroyed || Alive(c));

    private readonly List<PairKey> newKeys = new(Room);

    private List<PairKey> NewKeys()
    {
        newKeys.Clear();
        foreach (var kv in touching)
            if (kv.Value) newKeys.Add(kv.Key);
        return newKeys;
    }

    private static bool Alive(Collider c) =>
        !c.IsDestroyed && c.Object.ActiveInHierarchy && c.Proxy is { Removed: false, Active: true };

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
        (b.Hooks & Behaviour.HookMask.Contacts) != 0 && b.Attached && b.Enabled
        && (b.Object.ActiveInHierarchy || b.Object.IsDestroyed);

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

    internal bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return true;
        var key = PairKey.Of(a, b);
        if (touching.ContainsKey(key)) return true;
        touching[key] = true;
        events.Add(new ContactEvent(key.A, key.B));
        return true;
    }

    internal void OnEndContact(Contact contact)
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

    internal void Clear()
    {
        events.Clear();
        touching.Clear();
    }

    private readonly record struct ContactEvent(Collider A, Collider B);

    internal readonly struct PairKey : IEquatable<PairKey>
    {
        public readonly Collider A;
        public readonly Collider B;
        private PairKey(Collider a, Collider b) { A = a; B = b; }

        public static PairKey Of(Collider a, Collider b) =>
            a.Object.Serial <= b.Object.Serial
            && (a.Object.Serial != b.Object.Serial || RuntimeHelpers.GetHashCode(a) <= RuntimeHelpers.GetHashCode(b))
                ? new PairKey(a, b) : new PairKey(b, a);

        public bool Equals(PairKey o) => ReferenceEquals(A, o.A) && ReferenceEquals(B, o.B);
        public override bool Equals(object? obj) => obj is PairKey k && Equals(k);
        public override int GetHashCode() =>
            HashCode.Combine(RuntimeHelpers.GetHashCode(A), RuntimeHelpers.GetHashCode(B));
    }
}
