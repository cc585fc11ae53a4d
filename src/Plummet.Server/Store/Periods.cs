using System.Globalization;
using Plummet.Services;

namespace Plummet.Server.Store;

/// <summary>
/// The daily and weekly boards beside each board, in UTC: a day from midnight, a week from Monday. Each period is a
/// board of its own in the store, named after the board, the period and the day it starts (<c>B/day/2027-01-01</c>,
/// <c>B/week/2026-12-28</c>; a configured board name holds no '/'), so it starts empty, ranks and pages as the
/// all-time board does, and stays readable when the period is over.
/// </summary>
internal static class Periods
{
    /// <summary>The first day of the period that holds <paramref name="day"/>.</summary>
    internal static DateOnly Start(string period, DateOnly day) => period == ScoreServerApi.Weekly
        ? day.AddDays(-(((int)day.DayOfWeek + 6) % 7))
        : day;

    /// <summary>The store's name of a board in a period; the board itself for the all-time one.</summary>
    internal static string Key(string board, string? period, DateOnly day) => period == null ? board
        : $"{board}/{period}/{Start(period, day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}";

    /// <summary>The periodic boards a score reached at <paramref name="unixMs"/> goes on.</summary>
    internal static IEnumerable<string> KeysAt(string board, long unixMs)
    {
        var day = DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime);
        yield return Key(board, ScoreServerApi.Daily, day);
        yield return Key(board, ScoreServerApi.Weekly, day);
    }

    internal static bool IsPeriod(string? period) =>
        period is ScoreServerApi.Daily or ScoreServerApi.Weekly or ScoreServerApi.DailyShaft;

    internal static DateOnly Today(TimeProvider clock) => DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
}
