using Plummet.Hosting;
namespace Plummet.Server.Submissions;

/// <summary>What re-playing a session came to; <see cref="RunBest"/> is the best score of a run (or of the levels
/// of a run won so far) that the session played.</summary>
internal sealed record Replayed(ReplayCheck? Check, string? Failure, int RunBest = 0)
{
    public static Replayed Failed(string why) => new(null, why);
}
