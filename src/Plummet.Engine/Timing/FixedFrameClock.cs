namespace Plummet.Engine;

/// <summary>Frames of one fixed length, run as fast as the machine goes: a run is then the same from its seed and
/// input whatever the machine's speed.</summary>
public sealed class FixedFrameClock(float seconds) : IFrameClock
{
    public float Seconds { get; } = seconds > 0f && float.IsFinite(seconds)
        ? seconds : throw new ArgumentOutOfRangeException(nameof(seconds));

    public float NextFrame() => Seconds;
}
