using System.Collections;

namespace Plummet.Engine;

/// <summary>A running delayed sequence: a C# iterator that yields null (one frame), a <see cref="Wait"/>, or
/// another iterator (run to its end first). Scene sequences belong to a behaviour and stop with it; a free one
/// (<see cref="Free"/>) is stepped by whoever made it, as a script that spans scene loads is.</summary>
public sealed class Sequence
{
    internal readonly Behaviour? Owner;
    internal readonly string? Name;
    // The iterator running now, and those it was yielded from, which go on when it ends: most sequences never
    // nest, so the stack is made only when one does.
    private IEnumerator? top;
    private Stack<IEnumerator>? outer;
    private Wait current = Wait.NextFrame;
    private WaitClock started;
    private bool unstarted;

    internal Sequence(Behaviour? owner, IEnumerator routine, string? name)
    {
        Owner = owner;
        Name = name;
        top = routine;
    }

    /// <summary>A sequence of no behaviour and no scene; <see cref="Advance"/> runs it.</summary>
    public static Sequence Free(IEnumerator routine) => new(null, routine, null) { unstarted = true };

    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    /// <summary>Runs a free sequence to its first wait, or, once the wait is over at <paramref name="now"/>, any
    /// sequence to its next one (a scene's runner resumes its sequences through here). Returns false once it has
    /// ended.</summary>
    public bool Advance(in WaitClock now)
    {
        if (!IsRunning) return false;
        if (!unstarted && current.Check(started, now) == WaitEnd.Pending) return true;
        unstarted = false;
        return Step(now);
    }

    /// <summary>Advances to the next wait, which begins at <paramref name="now"/>. Returns false when the sequence
    /// has ended.</summary>
    internal bool Step(in WaitClock now)
    {
        while (IsRunning && top != null)
        {
            if (!top.MoveNext())
            {
                top = outer is { Count: > 0 } ? outer.Pop() : null;
                continue;
            }
            // An iterator method's enumerable is also an enumerator that has not begun, so ask for a fresh one.
            if (top.Current is IEnumerable inner and not string)
            {
                Nest(inner.GetEnumerator());
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                Nest(nested);
                continue;
            }
            // Anything else than a wait (null included) waits one frame.
            current = top.Current as Wait ?? Wait.NextFrame;
            started = now;
            return true;
        }
        IsRunning = false;
        return false;
    }

    private void Nest(IEnumerator inner)
    {
        (outer ??= new Stack<IEnumerator>()).Push(top!);
        top = inner;
    }
}
