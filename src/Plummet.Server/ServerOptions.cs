namespace Plummet.Server;

/// <summary>The <c>Leaderboard</c> section of the configuration (appsettings.json, <c>Leaderboard__X</c> in the
/// environment, <c>--Leaderboard:X=</c> on the command line).</summary>
public sealed class ServerOptions
{
    public const string Section = "Leaderboard";

    /// <summary>
    /// <c>sqlite</c> (default) or <c>postgres</c>; the connection string is <c>ConnectionStrings:Leaderboard</c>.
    /// </summary>
    public string Store { get; set; } = "sqlite";

    /// <summary>How long a read of the board may be served from this server's memory.</summary>
    public double CacheSeconds { get; set; } = 2;

    /// <summary>Requests one address may make in a minute.</summary>
    public int AddressRequestsPerMinute { get; set; } = 600;

    /// <summary>Requests one player's credential may make in a minute.</summary>
    public int PlayerRequestsPerMinute { get; set; } = 120;

    /// <summary>Players one address may create in an hour.</summary>
    public int NewPlayersPerAddressPerHour { get; set; } = 30;

    /// <summary>The longest a request may take before it is answered "503".</summary>
    public double RequestTimeoutSeconds { get; set; } = 20;

    /// <summary>The longest one database command may take.</summary>
    public int CommandTimeoutSeconds { get; set; } = 15;

    /// <summary>Sessions re-played at once; 0 for one per processor.</summary>
    public int ReplayWorkers { get; set; }

    /// <summary>Sessions that may wait for a worker beyond those being re-played; -1 for four per worker. More are
    /// answered "503", and the game sends them again later.</summary>
    public int ReplaysWaiting { get; set; } = -1;

    /// <summary>Processor time one session may take to re-play before it is refused.</summary>
    public double CpuSecondsPerReplay { get; set; } = 30;

    /// <summary>The largest session upload, in bytes.</summary>
    public int MaxSessionBytes { get; set; } = 4 << 20;

    /// <summary>The longest session taken, in frames (four hours of play).</summary>
    public long MaxSessionFrames { get; set; } = 4L * 3600 * 100;

    /// <summary>The largest body of a request that is not an upload.</summary>
    public const int MaxSmallBody = 4 * 1024;
}
