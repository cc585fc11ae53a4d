namespace Plummet.Server;

/// <summary>What this process is: a web server (that may also re-play, <see cref="ServerOptions.ReplayInWeb"/>)
/// or a <c>worker</c> that only re-plays the store's jobs and serves its health and metrics.</summary>
internal sealed record ServerRole(bool Worker);
