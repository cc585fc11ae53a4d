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

    // ---- players ----

    public async Task CreatePlayerAsync(string id, string tokenHash, string name, long now, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(
            c, "INSERT INTO players (id, token_hash, name, created_at) VALUES (@id, @hash, @name, @now)", null,
            ("@id", id), ("@hash", tokenHash), ("@name", name), ("@now", now));
        await cmd.ExecuteNonQueryAsync(ct);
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
        foreach (var sql in new[]
        {
            "DELETE FROM scores WHERE player = @id",
            "DELETE FROM sessions WHERE player = @id",
            "DELETE FROM players WHERE id = @id",
        })
        {
            await using var cmd = Command(c, sql, tx, ("@id", id));
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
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

    /// <summary>The hash of the end record of the player's last accepted session; null before the first.</summary>
    public async Task<string?> ChainHeadAsync(string player, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT chain_head FROM players WHERE id = @id", null, ("@id", player));
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    /// <summary>
    /// Keeps a session. A verified one is accepted only if the player's chain still ends where it starts
    /// (<paramref name="startHash"/>, null for a first run): the chain then moves to its end and the board takes its
    /// score when it beats the player's best there. A session whose start no longer matches (another one was accepted
    /// meanwhile) is kept as unverified. Returns the status it was kept with and why, when not verified.
    /// </summary>
    public async Task<(SessionStatus Status, string? Reason)> RecordSessionAsync(
        string id, string player, string board, SessionStatus status, string? reason,
        long? score, string? startHash, string? endHash, byte[] replay, long now, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        if (status == SessionStatus.Verified)
        {
            // Compare and move in one statement, so two sessions from one start cannot both be accepted.
            await using var move = Command(c,
                "UPDATE players SET chain_head = @end WHERE id = @player AND chain_head IS NOT DISTINCT FROM @start",
                tx, ("@end", endHash), ("@player", player), ("@start", startHash));
            if (await move.ExecuteNonQueryAsync(ct) != 1)
            {
                status = SessionStatus.Unverified;
                reason = BrokenChain;
            }
        }
        await using (var insert = Command(c, """
            INSERT INTO sessions (id, player, board, received_at, status, reason, score, start_hash, end_hash, replay)
            VALUES (@id, @player, @board, @now, @status, @reason, @score, @start, @end, @replay)
            """, tx, ("@id", id), ("@player", player), ("@board", board), ("@now", now),
            ("@status", StatusName(status)), ("@reason", reason), ("@score", score),
            ("@start", startHash ?? FirstRun), ("@end", endHash), ("@replay", replay)))
            await insert.ExecuteNonQueryAsync(ct);
        if (status == SessionStatus.Verified && score is { } s)
        {
            await using var rank = Command(c, """
                INSERT INTO scores (board, player, score, session, achieved_at)
                VALUES (@board, @player, @score, @id, @now)
                ON CONFLICT (board, player) DO UPDATE
                SET score = excluded.score, session = excluded.session, achieved_at = excluded.achieved_at
                WHERE excluded.score > scores.score
                """, tx, ("@board", board), ("@player", player), ("@score", s), ("@id", id), ("@now", now));
            await rank.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        return (status, reason);
    }

    internal const string BrokenChain = "it does not start where the player's last accepted session ended";

    /// <summary>What a session's start is kept as when it starts from no save at all.</summary>
    internal const string FirstRun = "first run";

    internal static string StatusName(SessionStatus s) => s switch
    {
        SessionStatus.Verified => "verified",
        SessionStatus.Unverified => "unverified",
        _ => "refused",
    };

    // ---- the board ----

    private const string Ranked = """
        WITH ranked AS (
            SELECT s.player, p.name, s.score, s.session,
                   RANK() OVER (ORDER BY s.score DESC) AS rank,
                   ROW_NUMBER() OVER (ORDER BY s.score DESC, s.achieved_at, s.player) AS pos
            FROM scores s JOIN players p ON p.id = s.player
            WHERE s.board = @board)
        """;

    /// <summary>The best <paramref name="count"/> of a board. Ranks are counted before the cut, so equal scores
    /// share one wherever they fall; among equals the earlier score comes first.</summary>
    public async Task<BoardDocument> TopAsync(string board, int count, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        var entries = new List<BoardEntry>();
        await using (var cmd = Command(c, """
            SELECT s.player, p.name, s.score, s.session,
                   (SELECT COUNT(*) FROM scores o WHERE o.board = s.board AND o.score > s.score) + 1
            FROM scores s JOIN players p ON p.id = s.player
            WHERE s.board = @board
            ORDER BY s.score DESC, s.achieved_at, s.player
            LIMIT @count
            """, null, ("@board", board), ("@count", count)))
            await ReadEntries(cmd, entries, ct);
        return new BoardDocument(board, await CountAsync(c, board, ct), entries);
    }

    /// <summary>A player's own entry on a board with up to <paramref name="around"/> entries above and below it;
    /// no entries and no own entry when the player is not ranked there.</summary>
    public async Task<BoardDocument> AroundAsync(string board, string player, int around, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        var entries = new List<BoardEntry>();
        await using (var cmd = Command(c, Ranked + """
            SELECT player, name, score, session, rank FROM ranked
            WHERE pos BETWEEN (SELECT pos FROM ranked WHERE player = @player) - @around
                          AND (SELECT pos FROM ranked WHERE player = @player) + @around
            ORDER BY pos
            """, null, ("@board", board), ("@player", player), ("@around", around)))
            await ReadEntries(cmd, entries, ct);
        var own = entries.FirstOrDefault(e => e.Player == player);
        return new BoardDocument(board, await CountAsync(c, board, ct), entries, own);
    }

    /// <summary>Rows of player, name, score, session and rank, in that order.</summary>
    private static async Task ReadEntries(DbCommand cmd, List<BoardEntry> into, CancellationToken ct)
    {
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            into.Add(new BoardEntry(
                Convert.ToInt32(r.GetValue(4), System.Globalization.CultureInfo.InvariantCulture),
                r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3)));
    }

    private async Task<int> CountAsync(DbConnection c, string board, CancellationToken ct)
    {
        await using var cmd = Command(c, "SELECT COUNT(*) FROM scores WHERE board = @board", null, ("@board", board));
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
    }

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
