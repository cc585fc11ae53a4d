using System.Globalization;

namespace Plummet.Server.Store;

/// <summary>
/// The schema, as numbered steps applied in order at start and recorded in <c>schema_migrations</c>. A step is
/// never edited once shipped: a change is a new step. The same SQL serves both databases; only a byte column's type
/// is named per database.
/// </summary>
internal static class Migrations
{
    internal static readonly string[] Steps =
    [
        // 1: players, their sessions and the boards.
        """
        CREATE TABLE players (
            id TEXT PRIMARY KEY,
            token_hash TEXT NOT NULL,
            name TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            -- the hash of the end record of the player's last accepted session; null until the first
            chain_head TEXT NULL
        );
        CREATE TABLE sessions (
            id TEXT PRIMARY KEY,
            player TEXT NOT NULL REFERENCES players (id),
            board TEXT NOT NULL,
            received_at BIGINT NOT NULL,
            -- verified (ranked by its re-played score), unverified (chain broken), refused (did not re-play)
            status TEXT NOT NULL,
            reason TEXT NULL,
            score BIGINT NULL,
            start_hash TEXT NOT NULL,
            end_hash TEXT NULL,
            replay {bytes} NOT NULL
        );
        CREATE INDEX sessions_by_player ON sessions (player, received_at);
        CREATE TABLE scores (
            board TEXT NOT NULL,
            player TEXT NOT NULL REFERENCES players (id),
            score BIGINT NOT NULL,
            session TEXT NOT NULL REFERENCES sessions (id),
            achieved_at BIGINT NOT NULL,
            PRIMARY KEY (board, player)
        );
        CREATE INDEX scores_by_rank ON scores (board, score DESC, achieved_at);
        CREATE INDEX scores_by_session ON scores (session);
        """,
        // 2: the unranked sessions by age, for dropping the old ones.
        """
        CREATE INDEX sessions_unranked ON sessions (received_at) WHERE status IN ('unverified', 'refused');
        """,
        // 3: the states of the game a player's verified sessions reached, from which a session may start, and the
        // install each player's game mixes into its sessions' worlds.
        """
        ALTER TABLE players ADD COLUMN install TEXT NULL;
        CREATE UNIQUE INDEX players_by_install ON players (install);
        CREATE TABLE known_states (
            player TEXT NOT NULL REFERENCES players (id),
            state TEXT NOT NULL,
            PRIMARY KEY (player, state)
        );
        INSERT INTO known_states (player, state) SELECT id, chain_head FROM players WHERE chain_head IS NOT NULL;
        """,
        // 4: how many players each board holds per score and per range of scores, so that a rank is counted from a
        // few rows instead of every score above it; and the board's full order in one index, for seeking a place.
        """
        CREATE TABLE score_counts (
            board TEXT NOT NULL,
            depth INTEGER NOT NULL,
            bucket BIGINT NOT NULL,
            n BIGINT NOT NULL,
            PRIMARY KEY (board, depth, bucket)
        );
        DROP INDEX scores_by_rank;
        CREATE INDEX scores_in_order ON scores (board, score DESC, achieved_at, player);
        """ + string.Concat(Enumerable.Range(0, ScoreCounts.Depths).Select(d => $"""

            INSERT INTO score_counts (board, depth, bucket, n)
            SELECT board, {d}, score >> {d * ScoreCounts.Bits}, COUNT(*) FROM scores
            GROUP BY board, score >> {d * ScoreCounts.Bits};
            """)),
        // 5: re-playing as work in the store that any worker takes: a job per waiting session, in the order each
        // player sent them, held by one worker at a time under a lease; and the hash of each upload, so a session
        // sent again is found rather than kept twice.
        """
        ALTER TABLE sessions ADD COLUMN body_hash TEXT NULL;
        CREATE INDEX sessions_by_body ON sessions (player, body_hash);
        CREATE TABLE replay_jobs (
            session TEXT PRIMARY KEY REFERENCES sessions (id),
            player TEXT NOT NULL REFERENCES players (id),
            -- the order of the player's uploads; a job is taken only once the player's earlier ones are done
            seq BIGINT NOT NULL,
            -- when it could first be taken (its upload, or the end of the player's job before it): the order
            -- between players, so one player's many uploads take turns with everyone else's
            ready_at BIGINT NOT NULL,
            -- the worker's hold: a random token and the moment (Unix milliseconds) it lapses unless renewed
            lease TEXT NULL,
            lease_until BIGINT NOT NULL,
            attempts INTEGER NOT NULL,
            UNIQUE (player, seq)
        );
        CREATE INDEX replay_jobs_in_order ON replay_jobs (ready_at, session);
        """,
    ];

    /// <summary>Every server may start at once: PostgreSQL serialises them on an advisory lock held by the
    /// transaction, SQLite on its write lock; whoever comes second finds the steps applied.</summary>
    internal static async Task RunAsync(LeaderboardStore store, CancellationToken ct, int? upTo = null)
    {
        var last = upTo ?? Steps.Length;
        await using var c = await store.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        if (store.Kind == StoreKind.Postgres)
        {
            await using var lockCmd = store.Command(c, "SELECT pg_advisory_xact_lock(7291503)", tx);
            await lockCmd.ExecuteNonQueryAsync(ct);
        }
        await using (var create = store.Command(c,
            "CREATE TABLE IF NOT EXISTS schema_migrations " +
            "(version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)", tx))
            await create.ExecuteNonQueryAsync(ct);
        long current;
        await using (var read = store.Command(c, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations", tx))
            current = Convert.ToInt64(await read.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        if (current > Steps.Length)
            throw new InvalidOperationException($"the store is at schema version {current}, newer than this server's " +
                $"{Steps.Length}; run a newer server");
        var bytes = store.Kind == StoreKind.Postgres ? "BYTEA" : "BLOB";
        for (var v = (int)current + 1; v <= last; v++)
        {
            await using (var step = store.Command(
                c, Steps[v - 1].Replace("{bytes}", bytes, StringComparison.Ordinal), tx))
                await step.ExecuteNonQueryAsync(ct);
            await using var mark = store.Command(
                c, "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @at)", tx,
                ("@v", v), ("@at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            await mark.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>The version a store is at.</summary>
    internal static async Task<long> VersionAsync(LeaderboardStore store, CancellationToken ct)
    {
        await using var c = await store.OpenAsync(ct);
        await using var read = store.Command(c, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations");
        return Convert.ToInt64(await read.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }
}
