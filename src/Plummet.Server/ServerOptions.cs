using Plummet.Replays;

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

    /// <summary>Sessions this process re-plays at once; 0 for one per processor.</summary>
    public int ReplayWorkers { get; set; }

    /// <summary>Whether a web process re-plays stored sessions itself, beside any <c>worker</c> processes; false
    /// leaves them all to the workers.</summary>
    public bool ReplayInWeb { get; set; } = true;

    /// <summary>Sessions that may wait in the store to be re-played, all players together; an upload beyond that is
    /// answered "503", and the game sends it again later.</summary>
    public int ReplaysWaiting { get; set; } = 10_000;

    /// <summary>Sessions of one player that may wait in the store at once; more are answered "503" until the
    /// earlier ones have their verdicts.</summary>
    public int WaitingPerPlayer { get; set; } = 20;

    /// <summary>How long a worker holds a job without renewing its hold (it renews it every third of this while it
    /// re-plays): a worker that dies loses its job to another this long after.</summary>
    public double LeaseSeconds { get; set; } = 30;

    /// <summary>How often an idle worker looks for stored sessions to re-play.</summary>
    public double PollSeconds { get; set; } = 1;

    /// <summary>Processor time a session may take to re-play for each hour of play it holds (and at least this for
    /// a shorter one) before it is refused.</summary>
    public double CpuSecondsPerReplay { get; set; } = 30;

    /// <summary>The play <see cref="CpuSecondsPerReplay"/> is for, in frames (an hour); a longer session may take
    /// as much more.</summary>
    public long CpuLimitFrames { get; set; } = 3600L * 100;

    /// <summary>The largest session upload, in bytes.</summary>
    public int MaxSessionBytes { get; set; } = 4 << 20;

    /// <summary>The longest session taken, in frames (four hours of play).</summary>
    public long MaxSessionFrames { get; set; } = 4L * 3600 * 100;

    /// <summary>The largest body of a request that is not an upload.</summary>
    public const int MaxSmallBody = 4 * 1024;

    /// <summary>What one frame of an honest session takes on its tape at most, in bytes: the densest frame a
    /// player makes (a drag with a new frame time, at fractional positions) is about 17.</summary>
    public const int TapeBytesPerFrame = 24;

    /// <summary>The most an upload may unpack to: what a session of <see cref="MaxSessionFrames"/> frames can hold
    /// (its tape at <see cref="TapeBytesPerFrame"/>, its save files and texts). Unpacking stops there.</summary>
    public int MaxSessionContentBytes =>
        (int)Math.Min(Replay.MaxBodyBytes, MaxSessionFrames * TapeBytesPerFrame + Replay.MaxStartAndEndBytes);

    /// <summary>The boards this server keeps, separated by commas; reads of any other are answered "404" and
    /// sessions for any other are refused.</summary>
    public string Boards { get; set; } = "PlummetBestScore01";

    /// <summary>The board names of <see cref="Boards"/>.</summary>
    public IReadOnlyList<string> BoardNames =>
        Boards.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Sessions of one player that are kept unranked (unverified or refused); older ones go first.</summary>
    public int UnrankedPerPlayer { get; set; } = 20;

    /// <summary>How long an unranked session is kept, in days. Ranked sessions are kept for good.</summary>
    public double UnrankedDays { get; set; } = 7;

    /// <summary>The reverse proxies whose <c>X-Forwarded-For</c> is believed, separated by commas: addresses or
    /// networks (<c>10.0.0.0/8</c>). None by default: the address a request came from is the player's.</summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>Whether <c>/metrics</c> serves the server's metrics for Prometheus to scrape.</summary>
    public bool Metrics { get; set; } = true;

    /// <summary>The networks of <see cref="TrustedProxies"/> (an address alone is a network of one).</summary>
    internal List<System.Net.IPNetwork> TrustedProxyList()
    {
        var list = new List<System.Net.IPNetwork>();
        const StringSplitOptions Parts = StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries;
        foreach (var p in TrustedProxies.Split(',', Parts))
            if (System.Net.IPNetwork.TryParse(p, out var net)) list.Add(net);
            else if (System.Net.IPAddress.TryParse(p, out var one))
                list.Add(new System.Net.IPNetwork(one,
                    one.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128));
            else throw new FormatException($"{Section}:TrustedProxies: \"{p}\" is not an address or a network");
        return list;
    }

    /// <summary>Why these settings cannot serve, or null when they can.</summary>
    internal string? Problem()
    {
        if (Store.ToLowerInvariant() is not ("sqlite" or "postgres" or "postgresql"))
            return $"{Section}:Store must be sqlite or postgres, not \"{Store}\"";
        if (!(CacheSeconds >= 0)) return $"{Section}:CacheSeconds must be 0 or more";
        if (AddressRequestsPerMinute < 1 || PlayerRequestsPerMinute < 1 || NewPlayersPerAddressPerHour < 1)
            return $"{Section}: request limits must be 1 or more";
        if (!(RequestTimeoutSeconds > 0) || CommandTimeoutSeconds < 1)
            return $"{Section}:RequestTimeoutSeconds and CommandTimeoutSeconds must be more than 0";
        if (ReplayWorkers < 0) return $"{Section}:ReplayWorkers must be 0 or more";
        if (ReplaysWaiting < 1 || WaitingPerPlayer < 1)
            return $"{Section}:ReplaysWaiting and WaitingPerPlayer must be 1 or more";
        if (!(LeaseSeconds >= 0.3) || !(PollSeconds > 0))
            return $"{Section}:LeaseSeconds must be 0.3 or more and PollSeconds more than 0";
        if (!(CpuSecondsPerReplay > 0) || CpuLimitFrames < 1)
            return $"{Section}:CpuSecondsPerReplay and CpuLimitFrames must be more than 0";
        try { TrustedProxyList(); }
        catch (FormatException e) { return e.Message; }
        if (BoardNames.Count == 0) return $"{Section}:Boards names no board";
        foreach (var b in BoardNames)
            if (!Endpoints.IsBoardName(b))
                return $"{Section}:Boards: \"{b}\" is not 1 to {Endpoints.MaxBoardLength} letters, digits, '_' or '-'";
        if (UnrankedPerPlayer < 0) return $"{Section}:UnrankedPerPlayer must be 0 or more";
        if (!(UnrankedDays > 0)) return $"{Section}:UnrankedDays must be more than 0";
        if (MaxSessionFrames < 1 || MaxSessionBytes < 1)
            return $"{Section}:MaxSessionFrames and MaxSessionBytes must be 1 or more";
        return null;
    }
}
