using Plummet.Hosting;
namespace Plummet.Server.Submissions;

/// <summary>What re-playing a session came to.</summary>
internal sealed record Replayed(ReplayCheck? Check, string? Failure)
{
    public static Replayed Failed(string why) => new(null, why);
}
