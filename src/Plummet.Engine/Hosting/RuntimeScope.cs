namespace Plummet.Engine;

/// <summary>While it lasts, a runtime is the one running on this thread (<see cref="Runtime.Enter"/>); disposing
/// it gives the thread back to whichever ran there before.</summary>
public readonly struct RuntimeScope : IDisposable
{
    private readonly Runtime? previous;
    private readonly bool entered;

    internal RuntimeScope(Runtime? previous)
    {
        this.previous = previous;
        entered = true;
    }

    public void Dispose()
    {
        if (entered) Runtime.Restore(previous);
    }
}
