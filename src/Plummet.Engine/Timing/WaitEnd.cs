namespace Plummet.Engine;

/// <summary>How a wait stands when looked at.</summary>
public enum WaitEnd
{
    Pending,
    /// <summary>Over: its time has come or its condition holds.</summary>
    Met,
    /// <summary>A condition wait whose timeout passed first.</summary>
    TimedOut,
}
