namespace Plummet.Engine;

/// <summary>Where a clock stands when a wait begins or is looked at: frames run, game seconds, real seconds.</summary>
public readonly record struct WaitClock(long Frame, double Game, double Real)
{
    public static WaitClock Of(Time time) => new(time.FrameCount, time.ElapsedExact, time.RealExact);
}
