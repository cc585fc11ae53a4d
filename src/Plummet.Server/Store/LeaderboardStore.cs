using System.Data.Common;
using System.Data;
using Microsoft.Data.Sqlite;
using Npgsql;
using Plummet.Services;

namespace Plummet.Server.Store;

/// <summary>
/// Everything the server keeps, in SQLite or PostgreSQL through the same SQL: the schema is one, and every value
/// goes in as a parameter. Each call opens a pooled connection and gives it back, so nothing lives between requests
/// here and any number of servers can share one PostgreSQL.
/// </summary>
public sealed class LeaderboardStore : IAsyncDisposable
{
    private readonly DbDataSource source;

    public LeaderboardStore(StoreKind kind, string connectionString, int commandTimeoutSeconds = 15)
    {
        Kind = kind;
        CommandTimeout = commandTimeoutSeconds;
        source = kind switch
        {
            StoreKind.Sqlite => SqliteFactory.Instance.CreateDataSource(
                SqliteConnectionString(connectionString, commandTimeoutSeconds)),
            _ => new NpgsqlDataSourceBuilder(connectionString).Build(),
        };
    }

    public StoreKind Kind { get; }
    private int CommandTimeout { get; }

    /// <summary>A waiting writer retries for as long as a command may take rather than failing at once.</summary>
    private static string SqliteConnectionString(string connectionString, int timeout)
    {
        var b = new SqliteConnectionStringBuilder(connectionString);
        if (b.Mode == SqliteOpenMode.Memory || b.DataSource is "" or ":memory:")
            throw new ArgumentException("the SQLite store needs a file (Data Source=FILE)");
        b.DefaultTimeout = timeout;
        var dir = Path.GetDirectoryName(Path.GetFullPath(b.DataSource));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return b.ToString();
    }

    public ValueTask DisposeAsync() => source.DisposeAsync();

    internal async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = await source.OpenConnectionAsync(ct);
        if (Kind == StoreKind.Sqlite)
        {
            // Readers never wait for the one writer.
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode = WAL; PRAGMA foreign_keys = ON";
            await cmd.ExecuteNonQueryAsync(ct);
        }
        return c;
    }

    internal DbCommand Command(
        DbConnection c, string sql, DbTransaction? tx = null, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.CommandTimeout = CommandTimeout;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>Creates or upgrades the schema; safe to run by several servers starting at once.</summary>
    public Task MigrateAsync(CancellationToken ct = default) => Migrations.RunAsync(this, ct);

    /// <summary>Asks the store the least it can answer; throws when it does not.</summary>
    public async Task PingAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT 1");
        await cmd.ExecuteScalarAsync(ct);
    }

    // ---- players ----

    /// <summary>Makes a player, bound to <paramref name="install"/> when one is given; false when another player
    /// holds that install.</summary>
    public async Task<bool> CreatePlayerAsync(string id, string tokenHash, string name, string? install, long now,
        CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        if (install != null)
        {
            await using var taken = Command(c, "SELECT COUNT(*) FROM players WHERE install = @install", null,
                ("@install", install));
            var holders = await taken.ExecuteScalarAsync(ct);
            if (Convert.ToInt64(holders, System.Globalization.CultureInfo.InvariantCulture) > 0) return false;
        }
        await using var cmd = Command(c,
            """
            INSERT INTO players (id, token_hash, name, created_at, install)
            VALUES (@id, @hash, @name, @now, @install)
            """, null, ("@id", id), ("@hash", tokenHash), ("@name", name), ("@now", now), ("@install", install));
        try { await cmd.ExecuteNonQueryAsync(ct); }
        catch (DbException) when (install != null && !ct.IsCancellationRequested)
        {
            return false; // taken meanwhile: the unique index
        }
        return true;
    }

    public async Task<PlayerRow?> FindPlayerAsync(string id, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT id, token_hash, name FROM players WHERE id = @id", null, ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new PlayerRow(r.GetString(0), r.GetString(1), r.GetString(2)) : null;
    }

    public async Task RenameAsync(string id, string name, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd =
            Command(c, "UPDATE players SET name = @name WHERE id = @id", null, ("@id", id), ("@name", name));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Removes a player and all that is kept of them: their entries on every board, their sessions with
    /// the replays, and the player with the credential's hash. One transaction: all of it or nothing.</summary>
    public async Task DeletePlayerAsync(string id, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        var places = new List<(string Board, long Score)>();
        await using (var read = Command(c, "SELECT board, score FROM scores WHERE player = @id" + ForUpdate, tx,
                         ("@id", id)))
        await using (var r = await read.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) places.Add((r.GetString(0), r.GetInt64(1)));
        foreach (var (board, score) in places.OrderBy(p => p.Board, StringComparer.Ordinal))
            await ScoreCounts.MoveAsync(this, c, tx, board, score, null, ct);
        foreach (var sql in new[]
        {
            "DELETE FROM scores WHERE player = @id",
            "DELETE FROM replay_jobs WHERE player = @id",
            "DELETE FROM sessions WHERE player = @id",
            "DELETE FROM known_states WHERE player = @id",
            "DELETE FROM players WHERE id = @id",
        })
        {
            await using var cmd = Command(c, sql, tx, ("@id", id));
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>Takes a player's entry off a board; the session behind it is kept, refused, so that its replay is
    /// no longer served and it is dropped with the other unranked ones. False when the player has no entry there.
    /// A later verified session of the player may place again.</summary>
    public async Task<bool> RemoveScoreAsync(string board, string player, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        long score;
        string session;
        await using (var read = Command(c,
                         "SELECT score, session FROM scores WHERE board = @board AND player = @player" + ForUpdate,
                         tx, ("@board", board), ("@player", player)))
        await using (var r = await read.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return false;
            (score, session) = (r.GetInt64(0), r.GetString(1));
        }
        foreach (var sql in new[]
        {
            "DELETE FROM scores WHERE board = @board AND player = @player",
            "UPDATE sessions SET status = 'refused', reason = 'removed from the board by its operator' WHERE id = @id",
        })
        {
            await using var cmd = Command(c, sql, tx, ("@board", board), ("@player", player), ("@id", session));
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await ScoreCounts.MoveAsync(this, c, tx, board, score, null, ct);
        await tx.CommitAsync(ct);
        return true;
    }

    // ---- sessions ----

    private const string UnrankedStatus = "status IN ('unverified', 'refused')";

    /// <summary>Drops unranked sessions (unverified or refused) received before <paramref name="before"/> (Unix
    /// milliseconds), and, for <paramref name="player"/>, all but its newest <paramref name="keep"/>; with no player,
    /// only the old ones of everyone. Ranked sessions are never dropped. Returns how many went.</summary>
    public async Task<int> PruneUnrankedAsync(string? player, int keep, long before, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        if (player == null)
        {
            await using var old = Command(c, $"DELETE FROM sessions WHERE {UnrankedStatus} AND received_at < @before",
                null, ("@before", before));
            return await old.ExecuteNonQueryAsync(ct);
        }
        await using var cmd = Command(c, $"""
            DELETE FROM sessions WHERE player = @player AND {UnrankedStatus}
            AND (received_at < @before OR id NOT IN (
                SELECT id FROM sessions WHERE player = @player AND {UnrankedStatus}
                ORDER BY received_at DESC, id DESC LIMIT @keep))
            """, null, ("@player", player), ("@before", before), ("@keep", keep));
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Binds an install to a player: true when it is (now or already) this player's, false when the
    /// player's game is another install or another player holds this one.</summary>
    public async Task<bool> BindInstallAsync(string player, string install, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        string? bound;
        await using (var read = Command(c, "SELECT install FROM players WHERE id = @id", null, ("@id", player)))
            bound = await read.ExecuteScalarAsync(ct) as string;
        if (bound != null) return bound == install;
        try
        {
            await using var bind = Command(c,
                "UPDATE players SET install = @install WHERE id = @id AND install IS NULL", null,
                ("@id", player), ("@install", install));
            if (await bind.ExecuteNonQueryAsync(ct) == 1) return true;
        }
        catch (DbException) when (!ct.IsCancellationRequested)
        {
            // The unique index: another player holds this install.
            return false;
        }
        // Bound meanwhile by another request of this player: whatever it bound decides.
        await using var again = Command(c, "SELECT install FROM players WHERE id = @id", null, ("@id", player));
        return await again.ExecuteScalarAsync(ct) as string == install;
    }

    /// <summary>Whether every one of <paramref name="states"/> is a state this player's verified sessions
    /// reached.</summary>
    public async Task<bool> KnowsAllAsync(string player, IReadOnlyCollection<string> states, CancellationToken ct)
    {
        if (states.Count == 0) return true;
        var distinct = states.Distinct().ToList();
        await using var c = await OpenAsync(ct);
        var (names, args) = StateParameters(player, distinct);
        await using var cmd = Command(c,
            $"SELECT COUNT(*) FROM known_states WHERE player = @player AND state IN ({string.Join(", ", names)})",
            null, args);
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture)
            == distinct.Count;
    }

    /// <summary>
    /// Keeps a session with its verdict, as a worker would once it re-played it (<see cref="ApplyVerdictAsync"/>).
    /// Returns the status it was kept with and why, when not verified.
    /// </summary>
    public async Task<(SessionStatus Status, string? Reason)> RecordSessionAsync(
        string id, string player, string board, SessionStatus status, string? reason,
        long? score, string? startHash, string? endHash, IReadOnlyCollection<string> reached, byte[] replay, long now,
        CancellationToken ct, long? runBest = null, (int Score, DateOnly Day)? dailyRun = null)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await InsertSessionAsync(c, tx, id, player, board, SessionStatus.Waiting, startHash, null, replay, now, ct);
        await ApplyVerdictAsync(c, tx, new Verdict(id, player, board, now, status, reason, score, endHash, reached,
            runBest, dailyRun), ct);
        await tx.CommitAsync(ct);
        return (status, reason);
    }

    internal async Task InsertSessionAsync(DbConnection c, DbTransaction tx, string id, string player, string board,
        SessionStatus status, string? startHash, string? bodyHash, byte[] replay, long now, CancellationToken ct)
    {
        await using var insert = Command(c, """
            INSERT INTO sessions (id, player, board, received_at, status, start_hash, body_hash, replay)
            VALUES (@id, @player, @board, @now, @status, @start, @body, @replay)
            """, tx, ("@id", id), ("@player", player), ("@board", board), ("@now", now),
            ("@status", StatusName(status)), ("@start", startHash ?? FirstRun), ("@body", bodyHash),
            ("@replay", replay));
        await insert.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Gives a waiting session its verdict. A verified one adds every state of the game its re-play saved
    /// (<see cref="Verdict.Reached"/>) to the player's known states, from which later sessions may start, and the
    /// board takes its score when it beats the player's best there; the daily and weekly boards of the moment it
    /// was received take <see cref="Verdict.RunBest"/>, the best run played in the session, and the board of a
    /// day's daily shaft its best daily run of that day (<see cref="Verdict.DailyRun"/>). False when the session is
    /// no longer waiting (given its verdict already, or gone with its player): then nothing changes.
    /// </summary>
    internal async Task<bool> ApplyVerdictAsync(DbConnection c, DbTransaction tx, Verdict v, CancellationToken ct)
    {
        await using (var update = Command(c, """
            UPDATE sessions SET status = @status, reason = @reason, score = @score, end_hash = @end
            WHERE id = @id AND status = 'waiting'
            """, tx, ("@id", v.Session), ("@status", StatusName(v.Status)), ("@reason", v.Reason),
            ("@score", v.Status == SessionStatus.Verified ? v.Score : null), ("@end", v.EndHash)))
            if (await update.ExecuteNonQueryAsync(ct) == 0) return false;
        if (v.Status != SessionStatus.Verified) return true;
        // Many rows a statement: an hour of play writes hundreds of saves.
        foreach (var chunk in v.Reached.Distinct().Chunk(KnownStatesAtOnce))
        {
            var (names, args) = StateParameters(v.Player, chunk);
            var rows = string.Join(", ", names.Select(static n => $"(@player, {n})"));
            await using var known = Command(c,
                $"INSERT INTO known_states (player, state) VALUES {rows} ON CONFLICT (player, state) DO NOTHING",
                tx, args);
            await known.ExecuteNonQueryAsync(ct);
        }
        if (v.Score is { } s) await PlaceAsync(c, tx, v.Board, v.Player, s, v.Session, v.ReceivedAt, ct);
        // The day's and the week's boards take the best run the session itself played, not the best the save
        // carries from before.
        if (v.RunBest is > 0 and var best)
            foreach (var period in Periods.KeysAt(v.Board, v.ReceivedAt))
                await PlaceAsync(c, tx, period, v.Player, best, v.Session, v.ReceivedAt, ct);
        if (v.DailyRun is { } daily)
            await PlaceAsync(c, tx, Periods.Key(v.Board, ScoreServerApi.DailyShaft, daily.Day), v.Player,
                daily.Score, v.Session, v.ReceivedAt, ct);
        return true;
    }

    /// <summary>The parameters of a statement about a player's states: <c>@player</c>, and <c>@s0</c>, <c>@s1</c>, …
    /// for the states, whose names come back in order.</summary>
    private static (List<string> Names, (string, object?)[] Args) StateParameters(string player,
        IReadOnlyList<string> states)
    {
        var names = new List<string>(states.Count);
        var args = new (string, object?)[states.Count + 1];
        args[0] = ("@player", player);
        for (var i = 0; i < states.Count; i++)
        {
            names.Add("@s" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            args[i + 1] = (names[i], states[i]);
        }
        return (names, args);
    }

    /// <summary>Known states written by one statement, well inside either database's limit on parameters.</summary>
    private const int KnownStatesAtOnce = 200;

    internal const string UnknownStart =
        "it starts from a state of the game that none of this player's verified sessions reached";

    /// <summary>What a session's start is kept as when it starts from no save at all.</summary>
    internal const string FirstRun = "first run";

    internal static string StatusName(SessionStatus s) => s switch
    {
        SessionStatus.Verified => ScoreServerApi.Verified,
        SessionStatus.Unverified => "unverified",
        SessionStatus.Waiting => ScoreServerApi.Waiting,
        _ => "refused",
    };

    // ---- the board ----

    /// <summary>Locks the rows a write is about to change where the database can; SQLite's one writer needs
    /// none.</summary>
    private string ForUpdate => Kind == StoreKind.Postgres ? " FOR UPDATE" : "";

    /// <summary>Puts a verified score on the board when it beats the player's best there, and moves the board's
    /// counts with it.</summary>
    private async Task PlaceAsync(DbConnection c, DbTransaction tx, string board, string player, long score,
        string session, long now, CancellationToken ct)
    {
        var args = new (string, object?)[]
        {
            ("@board", board), ("@player", player), ("@score", score), ("@id", session), ("@now", now),
        };
        for (var attempt = 0; ; attempt++)
        {
            long? best;
            await using (var read = Command(c,
                             "SELECT score FROM scores WHERE board = @board AND player = @player" + ForUpdate, tx,
                             args))
                best = await read.ExecuteScalarAsync(ct) is { } v and not DBNull
                    ? Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) : null;
            if (best >= score) return;
            await using var write = Command(c, best == null
                ? """
                  INSERT INTO scores (board, player, score, session, achieved_at)
                  VALUES (@board, @player, @score, @id, @now) ON CONFLICT (board, player) DO NOTHING
                  """
                : """
                  UPDATE scores SET score = @score, session = @id, achieved_at = @now
                  WHERE board = @board AND player = @player
                  """, tx, args);
            // Another session of the player placed first meanwhile: read its score and go again.
            if (await write.ExecuteNonQueryAsync(ct) == 0 && attempt == 0) continue;
            await ScoreCounts.MoveAsync(this, c, tx, board, best, score, ct);
            return;
        }
    }

    private const string Columns = "s.player, p.name, s.score, s.session, s.achieved_at";

    /// <summary>Up to <paramref name="count"/> entries next to the place (score, achieved_at, player) in the
    /// board's order, after it or before it, nearest first: three seeks of the board's index (the rest of the
    /// same score and moment, the rest of the same score, the scores beyond), so however many players tie, none
    /// is read that is not returned.</summary>
    private async Task<List<Row>> BesideAsync(DbConnection c, string board, (long Score, long At, string Player) from,
        bool after, int count, CancellationToken ct)
    {
        // Later in the order is a lower score, or the same one reached later (by player id among the same moment).
        var (lower, later, onward, down) = after ? ("<", ">", "", " DESC") : (">", "<", " DESC", "");
        var parts = new[]
        {
            $"s.score = @score AND s.achieved_at = @at AND s.player {later} @player ORDER BY s.player{onward}",
            $"s.score = @score AND s.achieved_at {later} @at ORDER BY s.achieved_at{onward}, s.player{onward}",
            $"s.score {lower} @score ORDER BY s.score{down}, s.achieved_at{onward}, s.player{onward}",
        }.Select((p, i) => $"SELECT * FROM (SELECT s.player, s.score, s.session, s.achieved_at FROM scores s " +
                           $"WHERE s.board = @board AND {p} LIMIT @count) part{i}");
        var ordered = after
            ? "s.score DESC, s.achieved_at, s.player"
            : "s.score, s.achieved_at DESC, s.player DESC";
        await using var cmd = Command(c, $"""
            SELECT {Columns} FROM ({string.Join(" UNION ALL ", parts)}) s JOIN players p ON p.id = s.player
            ORDER BY {ordered} LIMIT @count
            """, null, ("@board", board), ("@score", from.Score), ("@at", from.At), ("@player", from.Player),
            ("@count", count));
        return await ReadRows(cmd, ct);
    }

    /// <summary>A board row as read, before its rank is known.</summary>
    private sealed record Row(string Player, string Name, long Score, string Session, long At);

    private static async Task<List<Row>> ReadRows(DbCommand cmd, CancellationToken ct)
    {
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<Row>();
        while (await r.ReadAsync(ct))
            rows.Add(new Row(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.GetInt64(4)));
        return rows;
    }

    /// <summary>Ranks a run of the board, best first: one count of the players above its first score, and the
    /// exact counts of the scores within it. Equal scores share a rank wherever they fall.</summary>
    private async Task<List<BoardEntry>> RankAsync(DbConnection c, string board, List<Row> rows, CancellationToken ct)
    {
        if (rows.Count == 0) return [];
        var high = rows[0].Score;
        var above = await ScoreCounts.AboveAsync(this, c, board, high, ct);
        var within = await ScoreCounts.ExactAsync(this, c, board, rows[^1].Score, high, ct);
        return rows.Select(r => new BoardEntry(
            (int)(1 + above + within.Where(w => w.Score > r.Score).Sum(w => w.Players)),
            r.Player, r.Name, r.Score, r.Session)).ToList();
    }

    /// <summary>
    /// <paramref name="count"/> entries of a board from its best, or from just after <paramref name="after"/> (the
    /// <see cref="BoardDocument.Next"/> of the page before). Among equal scores the earlier comes first.
    /// </summary>
    public async Task<BoardDocument> TopAsync(string board, int count, CancellationToken ct, string? after = null)
    {
        await using var c = await OpenAsync(ct);
        List<Row> rows;
        if (after != null && ParseCursor(after) is { } from)
            rows = await BesideAsync(c, board, from, true, count + 1, ct);
        else
        {
            await using var cmd = Command(c, $"""
                SELECT {Columns} FROM scores s JOIN players p ON p.id = s.player WHERE s.board = @board
                ORDER BY s.score DESC, s.achieved_at, s.player LIMIT @count
                """, null, ("@board", board), ("@count", count + 1));
            rows = await ReadRows(cmd, ct);
        }
        string? next = null;
        if (rows.Count > count)
        {
            rows.RemoveAt(count);
            next = Cursor(rows[^1]);
        }
        return new BoardDocument(board, await PlayersAsync(c, board, ct), await RankAsync(c, board, rows, ct))
        {
            Next = next,
        };
    }

    /// <summary>A player's own entry on a board with up to <paramref name="around"/> entries above and below it;
    /// no entries and no own entry when the player is not ranked there.</summary>
    public async Task<BoardDocument> AroundAsync(string board, string player, int around, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        List<Row> own;
        await using (var cmd = Command(c, $"""
            SELECT {Columns} FROM scores s JOIN players p ON p.id = s.player
            WHERE s.board = @board AND s.player = @player
            """, null, ("@board", board), ("@player", player)))
            own = await ReadRows(cmd, ct);
        var players = await PlayersAsync(c, board, ct);
        if (own.Count == 0) return new BoardDocument(board, players, []);
        var place = (own[0].Score, own[0].At, own[0].Player);
        var rows = new List<Row>();
        if (around > 0)
        {
            var before = await BesideAsync(c, board, place, false, around, ct);
            before.Reverse();
            rows.AddRange(before);
        }
        rows.Add(own[0]);
        if (around > 0) rows.AddRange(await BesideAsync(c, board, place, true, around, ct));
        var entries = await RankAsync(c, board, rows, ct);
        return new BoardDocument(board, players, entries, entries.First(e => e.Player == player));
    }

    private static string Cursor(Row r) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{r.Score}.{r.At}.{r.Player}");

    /// <summary>The place a cursor names, or null when it is not one this server made.</summary>
    internal static (long Score, long At, string Player)? ParseCursor(string cursor)
    {
        var parts = cursor.Split('.');
        const System.Globalization.NumberStyles n = System.Globalization.NumberStyles.AllowLeadingSign;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return parts.Length == 3 && long.TryParse(parts[0], n, inv, out var score)
               && long.TryParse(parts[1], n, inv, out var at) && Credentials.IsId(parts[2])
            ? (score, at, parts[2]) : null;
    }

    private async Task<int> PlayersAsync(DbConnection c, string board, CancellationToken ct) =>
        (int)await ScoreCounts.CountAsync(this, c, board, ct);

    /// <summary>The recording behind a ranked entry; null for a session that holds no place on any board.</summary>
    public async Task<byte[]?> RankedReplayAsync(string session, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, """
            SELECT x.replay FROM sessions x
            WHERE x.id = @session AND EXISTS (SELECT 1 FROM scores s WHERE s.session = x.id)
            """, null, ("@session", session));
        await using var r = await cmd.ExecuteReaderAsync(CommandBehavior.SequentialAccess, ct);
        return await r.ReadAsync(ct) ? (byte[])r.GetValue(0) : null;
    }
}
