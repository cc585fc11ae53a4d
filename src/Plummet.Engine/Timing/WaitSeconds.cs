namespace Plummet.Engine;

/// <summary>A wait of seconds of scaled game time inside a delayed sequence. Time scale 0 holds it.</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;

    // Frame times are not exact in binary, hence the small allowance.
    private protected override WaitEnd Look(in WaitClock start, in WaitClock now) =>
        now.Game + 1e-6 >= start.Game + Seconds ? WaitEnd.Met : WaitEnd.Pending;
}
