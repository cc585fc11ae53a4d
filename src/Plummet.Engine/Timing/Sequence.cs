using System.Collections;

namespace Plummet.Engine;

/// <summary>A running delayed sequence: a C# iterator that yields null (one frame), a <see cref="Wait"/>, or
/// another iterator (run to its end first). Scene sequences belong to a behaviour and stop with it; a free one
/// (<see cref="Free"/>) is stepped by whoever made it, as a script that spans scene loads is.</summary>
public sealed class Sequence
{
    internal readonly Behaviour? Owner;
    internal readonly string? Name;
    private readonly Stack<IEnumerator> stack = new();
    private Wait current = Wait.NextFrame;
    private WaitClock started;
    private bool unstarted;

    internal Sequence(Behaviour? owner, IEnumerator routine, string? name)
    {
        Owner = owner;
        Name = name;
        stack.Push(routine);
    }

    /// <summary>A sequence of no behaviour and no scene; <see cref="Advance"/> runs it.</summary>
    public static Sequence Free(IEnumerator routine) => new(null, routine, null) { unstarted = true };

    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    /// <summary>For a free sequence: runs it to its first wait, or, once the wait is over at
    /// <paramref name="now"/>, to its next one. Returns false once it has ended.</summary>
    public bool Advance(in WaitClock now)
    {
        if (!IsRunning) return false;
        if (!unstarted && current.Check(started, now) == WaitEnd.Pending) return true;
        unstarted = false;
        return Step(now);
    }

    internal bool IsDue(Time time) => current.Check(started, WaitClock.Of(time)) != WaitEnd.Pending;

    /// <summary>Advances to the next wait, which begins at <paramref name="now"/>. Returns false when the sequence
    /// has ended.</summary>
    internal bool Step(in WaitClock now)
    {
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            // An iterator method's enumerable is also an enumerator that has not begun, so ask for a fresh one.
            if (top.Current is IEnumerable inner and not string)
            {
                stack.Push(inner.GetEnumerator());
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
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
}

/// <summary>Runs the delayed sequences of one scene, in the order they were started.</summary>
public sealed class SequenceRunner
{
    private readonly List<Sequence> running = new();
    private readonly Time time;

    internal SequenceRunner(Time time) => this.time = time;

    public int Count => running.Count;

    internal Sequence Start(Behaviour owner, IEnumerator routine, string? name)
    {
        var s = new Sequence(owner, routine, name);
        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            // Matches the common engine rule: a hidden object cannot run sequences.
            s.Stop();
            return s;
        }
        running.Add(s);
        s.Step(WaitClock.Of(time));
        return s;
    }

    internal void Stop(Behaviour owner, string name)
    {
        foreach (var s in running)
            if (s.Owner == owner && s.Name == name) s.Stop();
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var s in running)
            if (s.Owner == owner) s.Stop();
    }

    internal bool IsRunning(Behaviour owner, string name)
    {
        foreach (var s in running)
            if (s.IsRunning && s.Owner == owner && s.Name == name) return true;
        return false;
    }

    /// <summary>Resumes every sequence whose wait is over. Sequences started during this pass wait for the next frame.</summary>
    internal void Resume()
    {
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var s = running[i];
            if (!s.IsRunning || s.Owner!.IsDestroyed) { s.Stop(); continue; }
            if (s.IsDue(time)) s.Step(WaitClock.Of(time));
        }
        running.RemoveAll(static s => !s.IsRunning);
    }

    internal void Clear()
    {
        foreach (var s in running) s.Stop();
        running.Clear();
    }
}
