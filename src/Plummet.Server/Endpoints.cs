using System.Globalization;
using System.Text.Json.Serialization.Metadata;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;
using Plummet.Replays;
using Plummet.Server.Store;
using Plummet.Server.Submissions;
using Plummet.Services;

namespace Plummet.Server;

/// <summary>
/// The server's addresses. A request that is not right is answered with a 4xx and one line saying why; nothing a
/// client sends can make a 500.
/// </summary>
internal static class Endpoints
{
    internal const string NewPlayerLimit = "new-player";

    internal const int MaxTop = 100, MaxAround = 25, DefaultTop = 10, DefaultAround = 4;
    internal const int MaxBoardLength = 64;

    internal static void Map(WebApplication app)
    {
        app.MapPost(ScoreServerApi.Players, CreatePlayer).RequireRateLimiting(NewPlayerLimit);
        app.MapGet(ScoreServerApi.Me, GetMe);
        app.MapPut(ScoreServerApi.Me, Rename);
        app.MapDelete(ScoreServerApi.Me, Leave);
        app.MapPost(ScoreServerApi.Sessions, Submit);
        app.MapGet("/v1/sessions/{session}", SessionVerdict);
        MapHealth(app);
        app.MapGet("/v1/boards/{board}/top", Top);
        app.MapGet("/v1/boards/{board}/players/{player}", Around);
        app.MapGet("/v1/sessions/{session}/replay", RankedReplay);
    }

    internal static void MapHealth(WebApplication app) => app.MapGet("/health", Health).DisableRateLimiting();

    /// <summary>200 when the store answers within a few seconds, 503 when it does not: for a load balancer or an
    /// orchestrator to take the server out of service while its database is away.</summary>
    private static async Task<IResult> Health(LeaderboardStore store, CancellationToken aborted)
    {
        using var within = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        within.CancelAfter(TimeSpan.FromSeconds(3));
        try
        {
            await store.PingAsync(within.Token);
            return Results.Text("ok\n", PlainText);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException
                                      or OperationCanceledException or InvalidOperationException
                                      or System.Net.Sockets.SocketException)
        {
            return Fail(503, "the store is not answering");
        }
    }

    internal static Task WriteReason(HttpContext ctx, string reason)
    {
        // Headers cannot change once the body starts, so the type is set first. The status is left
        // as the caller set it.
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        return ctx.Response.WriteAsync(reason + "\n");
    }

    private static IResult Fail(int status, string reason) =>
        Results.Text(reason + "\n", "text/plain; charset=utf-8", null, status);

    private static IResult Json<T>(T value, JsonTypeInfo<T> type, int status = StatusCodes.Status200OK) =>
        Results.Json(value, type, "application/json", status);

    // ---- players ----

    private static async Task<IResult> CreatePlayer(
        HttpContext ctx, LeaderboardStore store, ILogger<LeaderboardStore> log)
    {
        var (request, name, error) = await ReadName(ctx);
        if (error != null) return error;
        var install = request!.Install;
        if (install != null && !InstallIdentity.IsIdentity(install))
            return Fail(400, "install must be 32 lower-case hexadecimal digits");
        var id = Credentials.NewId();
        var token = Credentials.NewToken();
        if (!await store.CreatePlayerAsync(id, Credentials.Hash(token), name, install,
                DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), ctx.RequestAborted))
            return Fail(409, "that install belongs to another player");
        log.LogInformation("new player {Player}", id);
        return Json(
            new PlayerDocument(id, name, token), ScoreServerJson.Default.PlayerDocument, StatusCodes.Status201Created);
    }

    private static async Task<IResult> GetMe(HttpContext ctx, LeaderboardStore store)
    {
        var (player, error) = await Authenticate(ctx, store);
        if (error != null) return error;
        // The player is never null when the error is null. The token is left out because the store
        // has only its hash.
        return Json(new PlayerDocument(player!.Id, player.Name), ScoreServerJson.Default.PlayerDocument);
    }

    private static async Task<IResult> Rename(HttpContext ctx, LeaderboardStore store)
    {
        var (player, error) = await Authenticate(ctx, store);
        if (error != null) return error;
        var (_, name, bad) = await ReadName(ctx);
        if (bad != null) return bad;
        if (name != player!.Name) await store.RenameAsync(player.Id, name, ctx.RequestAborted);
        return Json(new PlayerDocument(player.Id, name), ScoreServerJson.Default.PlayerDocument);
    }

    /// <summary>Takes the player off the server: the board's entries, every session and its replay, the player
    /// and the credential, for good.</summary>
    private static async Task<IResult> Leave(HttpContext ctx, LeaderboardStore store, ReadCache cache,
        ILogger<LeaderboardStore> log)
    {
        var (player, error) = await Authenticate(ctx, store);
        if (error != null) return error;
        // A re-play of the player's under way finds its job gone with them and keeps nothing.
        await store.DeletePlayerAsync(player!.Id, ctx.RequestAborted);
        // This server's cached reads go at once; other servers' within their few seconds of caching.
        cache.Clear();
        log.LogInformation("player {Player} left the board", player.Id);
        return Results.NoContent();
    }

    /// <summary>The name a body asks for, as the board keeps it, or the answer that refuses it.</summary>
    private static async Task<(NameRequest?, string, IResult?)> ReadName(HttpContext ctx)
    {
        var (request, error) = await ReadJson(ctx, ScoreServerJson.Default.NameRequest);
        if (error != null) return (null, "", error);
        return ScoreServerApi.CleanName(request!.Name) is { } name
            ? (request, name, null)
            : (null, "", Fail(400, "name must hold at least one printable character"));
    }

    /// <summary>The player whose credential the request carries, or the 401 that answers it.</summary>
    internal static async Task<(PlayerRow?, IResult?)> Authenticate(HttpContext ctx, LeaderboardStore store)
    {
        var header = ctx.Request.Headers.Authorization;
        if (header.Count == 0) return (null, Fail(401, "sign in first: no credential was sent"));
        // Several Authorization headers are refused before parsing, since ToString would join them
        // with commas into one value.
        if (header.Count > 1 || !Credentials.TryParse(header.ToString(), out var id, out var token))
            return (null, Fail(401, "the credential is not of the form Bearer PLAYER.TOKEN"));
        var player = await store.FindPlayerAsync(id, ctx.RequestAborted);
        // An unknown id and a wrong token get the same text, so the answer does not tell which of
        // them was at fault.
        if (player == null || !Credentials.Matches(token, player.TokenHash))
            return (null, Fail(401, "wrong credential"));
        return (player, null);
    }

    // ---- sessions ----

    /// <summary>
    /// Takes the recording of a session (whole, or up to its last save when the game was killed) and stores it to be
    /// re-played by a worker, answering at once "202" with its id and the status <c>waiting</c>
    /// (<see cref="SessionVerdict"/> then says what it came to); the board ranks only what re-playing it produces
    /// (<see cref="JobRunner"/>), never a number the client sent. The same bytes sent again by the player are
    /// answered with the session they made, while it waits or once it is ranked. Refused before anything is kept:
    /// no credential, a body too large or not a recording, another build of the game (the answer names this
    /// server's build in the <see cref="ScoreServerApi.BuildHeader"/> header, so the game can keep the session for
    /// a server that knows its build), a frame count out of range, frames not played in real time, a board this
    /// server does not keep; put off with "503" while too many of the player's sessions, or of everyone's,
    /// wait.
    /// </summary>
    private static async Task<IResult> Submit(
        HttpContext ctx, LeaderboardStore store, ReplayJobs jobs, ReplayWorkers workers, JobRunner runner,
        IOptions<ServerOptions> options, ILogger<ReplayWorkers> log, ServerMetrics metrics, TimeProvider clock)
    {
        var o = options.Value;
        var (player, error) = await Authenticate(ctx, store);
        if (error != null)
        {
            log.LogInformation("upload from {Address} refused (401): no credential, or not a player's",
                ctx.Connection.RemoteIpAddress);
            metrics.Upload("refused");
            return error;
        }
        var body = await ReadCapped(ctx, o.MaxSessionBytes);
        if (body == null)
            return Refuse(log, metrics, player!, 413, $"the session is larger than {o.MaxSessionBytes} bytes");
        Replay replay;
        try { replay = await workers.UnpackAsync(body, ctx.RequestAborted); }
        catch (ReplayFormatException e)
        {
            return Refuse(log, metrics, player!, 400, "the body is not a session recording: " + OneLine(e.Message));
        }
        if (replay.Build != Replay.CurrentBuild)
        {
            ctx.Response.Headers[ScoreServerApi.BuildHeader] = Replay.CurrentBuild;
            return Refuse(log, metrics, player!, 422,
                $"the session was recorded by another build of the game ({OneLine(replay.Build)}); "
                + $"this server re-plays {Replay.CurrentBuild}");
        }
        // A run cut out of its session starts where no verified play is known to have stood (its clocks and random
        // draws are the file's word): it is for watching, not for the board.
        if (replay.Start != null)
            return Refuse(log, metrics, player!, 422,
                "the recording is a run cut out of its session; the board ranks sessions from their launch");
        // A session killed before its first frame still wrote its start-up saves, which the next one starts from.
        if (replay.Frames < (replay.End.Cut ? 0 : 1) || replay.Frames > o.MaxSessionFrames)
            return Refuse(log, metrics, player!, 422, $"a session runs 1 to {o.MaxSessionFrames} frames");
        if (replay.PaceProblem() is { } pace)
            return Refuse(log, metrics, player!, 422, "the session was not played in real time: " + pace);
        var board = replay.Services.LeaderboardId;
        if (!o.BoardNames.Contains(board, StringComparer.Ordinal))
            return Refuse(log, metrics, player!, 422,
                $"the session is for the board \"{OneLine(board)}\", which this server does not keep");

        var start = replay.StartFiles.Count == 0 ? null : JobRunner.Hash(replay.StartSave);
        var (answer, refusal) = await jobs.EnqueueAsync(player!.Id, board, start, JobRunner.Hash(body), body,
            clock.GetUtcNow().ToUnixTimeMilliseconds(), o.WaitingPerPlayer, o.ReplaysWaiting, ctx.RequestAborted);
        if (refusal != ReplayJobs.Refusal.None)
        {
            var own = refusal == ReplayJobs.Refusal.PlayerFull;
            log.LogInformation("upload of player {Player} put off (503): {Reason}", player.Id,
                own ? $"{o.WaitingPerPlayer} of the player's sessions wait already" : "the store's queue is full");
            metrics.Upload("busy");
            ctx.Response.Headers.RetryAfter = "10";
            return Fail(503, own
                ? "your earlier sessions are still waiting to be re-played; send this one after them"
                : "the server is busy re-playing sessions; send it again later");
        }
        if (answer!.Status == SessionStatus.Waiting) runner.Wake();
        log.LogInformation("session {Session} of player {Player} stored: {Status}", answer.Session, player.Id,
            LeaderboardStore.StatusName(answer.Status));
        metrics.Upload("kept");
        return Answer(ctx, answer);
    }

    /// <summary>What became of one of the player's sessions: "202" while it waits to be re-played, "200" with its
    /// verdict once it has one; "404" for an id that is none of the player's sessions (or one dropped
    /// since).</summary>
    private static async Task<IResult> SessionVerdict(HttpContext ctx, string session, LeaderboardStore store,
        ReplayJobs jobs)
    {
        var (player, error) = await Authenticate(ctx, store);
        if (error != null) return error;
        if (!Credentials.IsId(session)) return Fail(404, "none of your sessions has that id");
        return await jobs.FindAsync(player!.Id, session, ctx.RequestAborted) is { } answer
            ? Answer(ctx, answer)
            : Fail(404, "none of your sessions has that id");
    }

    private static IResult Answer(HttpContext ctx, ReplayJobs.Answer a)
    {
        var waiting = a.Status == SessionStatus.Waiting;
        if (waiting)
        {
            ctx.Response.Headers.Location = ScoreServerApi.Session(a.Session);
            ctx.Response.Headers.RetryAfter = "1";
        }
        return Json(new SubmissionDocument(a.Session, LeaderboardStore.StatusName(a.Status),
                a.Status == SessionStatus.Verified ? a.Score : null, a.Reason),
            ScoreServerJson.Default.SubmissionDocument,
            waiting ? StatusCodes.Status202Accepted : StatusCodes.Status200OK);
    }

    /// <summary>A refusal before anything is kept, said in the log as it is said to the game.</summary>
    private static IResult Refuse(ILogger log, ServerMetrics metrics, PlayerRow player, int status, string reason)
    {
        log.LogInformation("upload of player {Player} refused ({Status}): {Reason}", player.Id, status, reason);
        metrics.Upload("refused");
        return Fail(status, reason);
    }

    /// <summary>Unranked sessions received before this (Unix milliseconds) are no longer kept.</summary>
    internal static long UnrankedCutoff(ServerOptions o) =>
        DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - (long)(o.UnrankedDays * 86_400_000);

    internal static string OneLine(string s)
    {
        // A CR LF pair becomes one space, so "a\r\nb" gives "a b". Text of exactly 200 characters
        // is kept whole.
        var line = s.ReplaceLineEndings(" ");
        return line.Length > 200 ? line[..200] : line;
    }

    // ---- the board ----

    private static async Task<IResult> Top(HttpContext ctx, string board, LeaderboardStore store,
        IOptions<ServerOptions> options, ReadCache cache, TimeProvider clock)
    {
        if (CheckBoard(board) is { } bad) return bad;
        if (!TryPeriod(ctx, board, clock, out var key, out var period, out var wrong)) return wrong!;
        if (!TryQuery(ctx, "count", DefaultTop, 1, MaxTop, out var count, out var error)) return error!;
        var after = ctx.Request.Query["after"];
        if (after.Count > 1 || (after.Count == 1 && LeaderboardStore.ParseCursor(after[0]!) == null))
            return Fail(400, "after must be the next of a page of this board");
        if (Unknown(board, options.Value) is { } none) return none;
        var from = after.Count == 1 ? after[0] : null;
        return await cache.GetAsync($"top {key} {count} {from}",
            async ct => JsonAnswer(await store.TopAsync(key, count, ct, from) with
            {
                Board = board, Period = period.Name, Starts = period.Starts,
            }), ctx.RequestAborted);
    }

    private static async Task<IResult> Around(HttpContext ctx, string board, string player, LeaderboardStore store,
        IOptions<ServerOptions> options, ReadCache cache, TimeProvider clock)
    {
        if (CheckBoard(board) is { } bad) return bad;
        if (!TryPeriod(ctx, board, clock, out var key, out var period, out var wrong)) return wrong!;
        if (!Credentials.IsId(player)) return Fail(400, "no player has that id");
        if (!TryQuery(ctx, "around", DefaultAround, 0, MaxAround, out var around, out var error)) return error!;
        if (Unknown(board, options.Value) is { } none) return none;
        return await cache.GetAsync($"around {key} {player} {around}",
            async ct => JsonAnswer(await store.AroundAsync(key, player, around, ct) with
            {
                Board = board, Period = period.Name, Starts = period.Starts,
            }), ctx.RequestAborted);
    }

    /// <summary>Which board of the store a read is of: the all-time board, or with <c>period=day|week</c> the
    /// period holding <c>on=YYYY-MM-DD</c> (today, UTC, when not given).</summary>
    private static bool TryPeriod(HttpContext ctx, string board, TimeProvider clock, out string key,
        out (string? Name, string? Starts) period, out IResult? error)
    {
        (key, period, error) = (board, (null, null), null);
        var asked = ctx.Request.Query["period"];
        var on = ctx.Request.Query["on"];
        if (asked.Count == 0 && on.Count == 0) return true;
        if (asked.Count != 1 || !Periods.IsPeriod(asked[0]))
        {
            error = Fail(400,
                $"period must be {ScoreServerApi.Daily}, {ScoreServerApi.Weekly} or {ScoreServerApi.DailyShaft}");
            return false;
        }
        var day = Periods.Today(clock);
        if (on.Count > 1 || (on.Count == 1 && !DateOnly.TryParseExact(
                on[0], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day)))
        {
            error = Fail(400, "on must be a day written YYYY-MM-DD");
            return false;
        }
        var name = asked[0]!;
        key = Periods.Key(board, name, day);
        period = (name, Periods.Start(name, day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        return true;
    }

    private static async Task<IResult> RankedReplay(
        HttpContext ctx, string session, LeaderboardStore store, ReadCache cache)
    {
        if (!Credentials.IsId(session)) return Fail(400, "no session has that id");
        return await cache.GetAsync("replay " + session, async ct =>
            await store.RankedReplayAsync(session, ct) is { } bytes
                ? new ReadCache.Answer(StatusCodes.Status200OK, "application/octet-stream", bytes)
                : new ReadCache.Answer(StatusCodes.Status404NotFound, PlainText,
                    System.Text.Encoding.UTF8.GetBytes("no ranked session has that id\n")), ctx.RequestAborted);
    }

    private const string PlainText = "text/plain; charset=utf-8";

    private static ReadCache.Answer JsonAnswer(BoardDocument board) => new(StatusCodes.Status200OK,
        "application/json; charset=utf-8",
        JsonSerializer.SerializeToUtf8Bytes(board, ScoreServerJson.Default.BoardDocument));

    private static IResult? CheckBoard(string board) => IsBoardName(board) ? null
        : Fail(400, $"a board is 1 to {MaxBoardLength} letters, digits, '_' or '-'");

    internal static bool IsBoardName(string board)
    {
        var ok = board.Length is > 0 and <= MaxBoardLength;
        foreach (var c in board) ok &= char.IsAsciiLetterOrDigit(c) || c is '_' or '-';
        return ok;
    }

    private static IResult? Unknown(string board, ServerOptions o) =>
        o.BoardNames.Contains(board, StringComparer.Ordinal) ? null : Fail(404, "this server keeps no such board");

    private static bool TryQuery(
        HttpContext ctx, string name, int fallback, int min, int max, out int value, out IResult? error)
    {
        error = null;
        value = fallback;
        var raw = ctx.Request.Query[name];
        if (raw.Count == 0) return true;
        // NumberStyles.None takes digits only, so "+5", " 5" and an empty value fail, as do
        // repeated parameters and numbers too big for an int. TryParse overwrites value, so it
        // holds the fallback no longer and must not be used after a false return.
        if (raw.Count == 1 && int.TryParse(raw[0], NumberStyles.None, CultureInfo.InvariantCulture, out value)
            && value >= min && value <= max)
            return true;
        error = Fail(400, $"{name} must be a whole number from {min} to {max}");
        return false;
    }

    // ---- bodies ----

    /// <summary>Reads a small JSON body, refusing anything over <see cref="ServerOptions.MaxSmallBody"/> bytes
    /// before reading it whole.</summary>
    private static async Task<(T?, IResult?)> ReadJson<T>(HttpContext ctx, JsonTypeInfo<T> type) where T : class
    {
        // A missing content type is let through, and the prefix test permits a suffix such as ";
        // charset=utf-8".
        if (ctx.Request.ContentType is { } ct && !ct.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
            return (null, Fail(415, "the body must be application/json"));
        var body = await ReadCapped(ctx, ServerOptions.MaxSmallBody);
        if (body == null) return (null, Fail(413, $"the body is larger than {ServerOptions.MaxSmallBody} bytes"));
        try
        {
            var value = JsonSerializer.Deserialize(body, type);
            // The JSON literal null parses without an exception but yields no object, so it needs
            // its own refusal.
            return value == null ? (null, Fail(400, "the body must be a JSON object")) : (value, null);
        }
        catch (JsonException)
        {
            return (null, Fail(400, "the body is not a JSON document of the expected shape"));
        }
    }

    /// <summary>The body, or null when it is longer than <paramref name="max"/>.</summary>
    internal static async Task<byte[]?> ReadCapped(HttpContext ctx, int max)
    {
        // A chunked body declares no length; the comparison is then false and the loop below does
        // the counting.
        if (ctx.Request.ContentLength > max) return null;
        var limit = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // Program sets the server-wide limit to the small-body size, so larger sessions need it
        // raised here, before reading starts, after which it is read-only. The extra byte lets the
        // loop itself see a body that is one too long.
        if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = max + 1L;
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        try
        {
            while ((n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
            {
                // Tested before writing, so the buffer never exceeds max. With max 10000, chunks
                // of 8192 and 1808 bytes fit, while 8192 and 1809 return null.
                if (buffer.Length + n > max) return null;
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The server's own limit can trip before the loop's count does; both end as null, so
            // callers handle a single case.
            return null;
        }
        return buffer.ToArray();
    }
}
