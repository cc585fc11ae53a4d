namespace Plummet.Engine;

/// <summary>
/// A value that every runtime keeps one of, such as a game's instance slot: read or set for a given runtime, or
/// for the runtime running on this thread (<see cref="Runtime.Current"/>). Each runtime starts with it empty, so
/// a new game never finds the objects of another, and two runtimes on one thread, or one runtime moving from
/// thread to thread, each keep their own.
/// </summary>
public sealed class RuntimeSlot<T> where T : class
{
    private readonly int index = Runtime.NewSlotIndex();

    /// <summary>The value the runtime keeps; null until set.</summary>
    public T? this[Runtime runtime]
    {
        get => (T?)runtime.SlotValue(index);
        set => runtime.SetSlotValue(index, value);
    }

    /// <summary>The value of the runtime running on this thread; null between frames, when none runs.</summary>
    public T? Current => Runtime.Current is { } r ? (T?)r.SlotValue(index) : null;

    /// <summary>Puts <paramref name="value"/> in the runtime's slot unless a live one is there already (a
    /// destroyed component counts as none, so a reload's new object replaces the old scene's); true when it
    /// did.</summary>
    public bool Claim(Runtime runtime, T value)
    {
        if (this[runtime] is { } held && held is not Component { IsDestroyed: true }) return false;
        this[runtime] = value;
        return true;
    }
}
