namespace Plummet.Services;

/// <summary>What the server made of an uploaded session: <c>verified</c> (ranked by the score its re-play
/// reached, <see cref="Score"/>), <c>unverified</c> or <c>refused</c> (kept, not ranked, <see cref="Reason"/> says
/// why).</summary>
public sealed record SubmissionDocument(string Session, string Status, long? Score = null, string? Reason = null);
