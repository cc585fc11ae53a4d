namespace Plummet.Engine;

/// <summary>
/// The behaviours one step hook reaches, in the order they were added to the scene. One that is hidden or disabled
/// is parked out of it at the end of the frame and put back in its place when it can step again, so a pass walks
/// only what may step (most of a shaft's platforms stand still, the shop's cards are hidden in a run). A pass walks
/// what the list held when it began, with those put back during it in their places.
/// </summary>
internal sealed class StepList
{
    private readonly List<Behaviour> items = new();
    private int cursor = -1;
    private int end;

    public int Count => items.Count;

    public void Add(Behaviour b) => items.Add(b);

    /// <summary>Puts a parked behaviour back where its order puts it; a pass running over the list goes on with
    /// the same behaviours after the one it is at, and reaches this one if it comes after that.</summary>
    public void Restore(Behaviour b)
    {
        int lo = 0, hi = items.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (items[mid].HookOrder < b.HookOrder) lo = mid + 1;
            else hi = mid;
        }
        items.Insert(lo, b);
        if (cursor < 0) return;
        if (lo <= cursor) cursor++;
        end++;
    }

    public void RemoveParked() => items.RemoveAll(static b => b.Parked);

    public void RemoveDestroyed() => items.RemoveAll(static b => b.IsDestroyed);

    public void Clear() => items.Clear();

    /// <summary>Starts a pass: <see cref="Next"/> then gives each behaviour in turn.</summary>
    public void BeginPass()
    {
        end = items.Count;
        cursor = -1;
    }

    public bool Next(out Behaviour b)
    {
        if (++cursor < end)
        {
            b = items[cursor];
            return true;
        }
        cursor = -1;
        b = null!;
        return false;
    }

    /// <summary>Ends a pass left early by an exception.</summary>
    public void EndPass() => cursor = -1;
}
