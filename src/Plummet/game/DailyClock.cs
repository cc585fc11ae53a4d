namespace Plummet.Game;

/// <summary>The clock the daily shaft asks for the date; a test sets one in the runtime's registry.</summary>
public sealed class DailyClock(Func<DateTime> utcNow)
{
    public DateTime UtcNow() => utcNow();
}
