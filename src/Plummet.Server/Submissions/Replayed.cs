using Plummet.Hosting;
namespace Plummet.Server.Submissions;

/// <summary>What re-playing a session came to; <see cref="RunBest"/> is the best score of a run (or of the levels
/// of a run won so far) that the session played, daily runs aside; <see cref="Daily"/> the best of its daily runs
/// and the day of their shaft, if it played any.</summary>
internal sealed record Replayed(
    ReplayCheck? Check, string? Failure, int RunBest = 0, (int Score, DateOnly Day)? Daily = null)
{
    public static Replayed Failed(string why) => new(null, why);
}
