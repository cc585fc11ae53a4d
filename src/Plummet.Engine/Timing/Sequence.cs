using System.Collections;

namespace Plummet.Engine;

/// <summary>A wait of seconds of scaled game time inside a delayed sequence. Time scale 0 holds it.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A running delayed sequence: a C# iterator that yields null (one frame), a <see cref="WaitSeconds"/>,
/// or another iterator (run to its end first).</summary>
public sealed class Sequence
{
    internal readonly Behaviour Owner;
    internal readonly string? Name;
    private readonly Stack<IEnumerator> stack = new();
    internal double ResumeAt = double.NegativeInfinity;
    internal int ResumeFrame;

    internal Sequence(Behaviour owner, IEnumerator routine, string? name)
    {
        Owner = owner;
        Name = name;
        stack.Push(routine);
    }

    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    /// <summary>Advances to the next wait. Returns false when the sequence has ended.</summary>
    internal bool Step(Time time)
    {
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    ResumeAt = double.NegativeInfinity;
                    ResumeFrame = time.FrameCount + 1;
                    return true;
                case WaitSeconds w:
                    ResumeAt = time.ElapsedExact + w.Seconds;
                    ResumeFrame = time.FrameCount + 1;
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    ResumeAt = double.NegativeInfinity;
                    ResumeFrame = time.FrameCount + 1;
                    return true;
            }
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
        s.Step(time);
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
            if (!s.IsRunning || s.Owner.IsDestroyed) { s.Stop(); continue; }
            if (time.FrameCount < s.ResumeFrame) continue;
            if (time.ElapsedExact + 1e-6 < s.ResumeAt) continue; // frame times are not exact in binary
            s.Step(time);
        }
        running.RemoveAll(static s => !s.IsRunning);
    }

    internal void Clear()
    {
        foreach (var s in running) s.Stop();
        running.Clear();
    }
}
