using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Plummet.Server.Store;

/// <summary>Which database holds the board.</summary>
public enum StoreKind { Sqlite, Postgres }

/// <summary>A player's row: the hash of the secret token, never the token.</summary>
public sealed record PlayerRow(string Id, string TokenHash, string Name);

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
            StoreKind.Sqlite => SqliteFactory.Instance.CreateDataSource(SqliteConnectionString(connectionString, commandTimeoutSeconds)),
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

    internal DbCommand Command(DbConnection c, string sql, DbTransaction? tx = null, params (string Name, object? Value)[] args)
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
        await using var cmd = Command(c, "INSERT INTO players (id, token_hash, name, created_at) VALUES (@id, @hash, @name, @now)", null,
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
        await using var cmd = Command(c, "UPDATE players SET name = @name WHERE id = @id", null, ("@id", id), ("@name", name));
        await cmd.ExecuteNonQueryAsync(ct);
    }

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
            await ReadEntries(cmd, entries, rankColumn: 4, ct);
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
            await ReadEntries(cmd, entries, rankColumn: 4, ct);
        var own = entries.FirstOrDefault(e => e.Player == player);
        return new BoardDocument(board, await CountAsync(c, board, ct), entries, own);
    }

    private static async Task ReadEntries(DbCommand cmd, List<BoardEntry> into, int rankColumn, CancellationToken ct)
    {
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            into.Add(new BoardEntry(Convert.ToInt32(r.GetValue(rankColumn), System.Globalization.CultureInfo.InvariantCulture),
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
