using System.Collections;

namespace Plummet.Engine;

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

    /// <summary>Resumes every sequence whose wait is over. Sequences started during this pass wait for the next
    /// frame.</summary>
    internal void Resume()
    {
        var now = WaitClock.Of(time);
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var s = running[i];
            if (!s.IsRunning || s.Owner!.IsDestroyed) { s.Stop(); continue; }
            s.Advance(now);
        }
        running.RemoveAll(static s => !s.IsRunning);
    }

    internal void Clear()
    {
        foreach (var s in running) s.Stop();
        running.Clear();
    }
}
