using System.Data.Common;
using System.Globalization;
using Plummet.Services;

namespace Plummet.Server.Store;

/// <summary>
/// Re-playing as work kept in the store: an upload is stored as a waiting session with a job, and any worker, in
/// any process, takes the next job under a lease (a random token and a moment it lapses), renews it while it
/// re-plays, and gives the session its verdict in the same transaction that ends the job, only while the lease is
/// still its own. A worker that dies holds its job until the lease lapses and another takes it; one that comes back
/// late finds its lease gone and changes nothing, so every verdict is applied once. PostgreSQL's workers pass over
/// each other's rows (<c>FOR UPDATE SKIP LOCKED</c>); SQLite's one writer makes each take a single step.
/// <para>A player's jobs are taken in the order they were sent, one at a time: a session that starts where an
/// earlier waiting one ends is judged after it. Between players, the job that has been ready longest goes
/// first, so one player's many uploads take turns with everyone else's.</para>
/// </summary>
internal sealed class ReplayJobs(LeaderboardStore store)
{
    /// <summary>A job a worker holds: the session, its recording and the lease that makes the verdict
    /// count.</summary>
    internal sealed record Job(
        string Session, string Player, string Board, long ReceivedAt, byte[] Recording, string Lease, int Attempts);

    /// <summary>What the player is told of a session: its status so far, why, and the score it was ranked
    /// with.</summary>
    internal sealed record Answer(string Session, SessionStatus Status, string? Reason, long? Score);

    internal enum Refusal { None, PlayerFull, StoreFull }

    /// <summary>The database's clock in Unix milliseconds: every worker, on any machine, reads leases by the same
    /// clock.</summary>
    private string Now => store.Kind == StoreKind.Postgres
        ? "CAST(EXTRACT(EPOCH FROM clock_timestamp()) * 1000 AS BIGINT)"
        : "CAST((julianday('now') - 2440587.5) * 86400000 AS INTEGER)";

    /// <summary>
    /// Stores an upload as a waiting session with its job, unless the player already sent these very bytes and
    /// that session is waiting or ranked: then that one is answered, so a game that sends again after a lost answer
    /// makes no second job. Refused, storing nothing, while <paramref name="perPlayer"/> of the player's sessions
    /// or <paramref name="total"/> of everyone's wait.
    /// </summary>
    public async Task<(Answer? Answer, Refusal Refusal)> EnqueueAsync(string player, string board, string? startHash,
        string bodyHash, byte[] body, long receivedAt, int perPlayer, int total, CancellationToken ct)
    {
        await using var c = await store.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await using (var same = store.Command(c, """
            SELECT id, status, reason, score FROM sessions
            WHERE player = @player AND body_hash = @hash AND status IN ('waiting', 'verified')
            ORDER BY received_at DESC LIMIT 1
            """, tx, ("@player", player), ("@hash", bodyHash)))
        await using (var r = await same.ExecuteReaderAsync(ct))
            if (await r.ReadAsync(ct)) return (ReadAnswer(r), Refusal.None);
        if (await CountAsync(c, tx, player, ct) >= perPlayer) return (null, Refusal.PlayerFull);
        if (await CountAsync(c, tx, null, ct) >= total) return (null, Refusal.StoreFull);
        var id = Credentials.NewId();
        await store.InsertSessionAsync(c, tx, id, player, board, SessionStatus.Waiting, startHash, bodyHash, body,
            receivedAt, ct);
        // The next of the player's numbers; two uploads of one player at the same moment take turns at it.
        for (var added = 0; added == 0;)
        {
            await using var job = store.Command(c, $"""
                INSERT INTO replay_jobs (session, player, seq, ready_at, lease, lease_until, attempts)
                SELECT @id, @player, COALESCE(MAX(seq), 0) + 1, {Now}, NULL, 0, 0 FROM replay_jobs
                WHERE player = @player
                ON CONFLICT (player, seq) DO NOTHING
                """, tx, ("@id", id), ("@player", player));
            added = await job.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        return (new Answer(id, SessionStatus.Waiting, null, null), Refusal.None);
    }

    private async Task<long> CountAsync(DbConnection c, DbTransaction? tx, string? player, CancellationToken ct)
    {
        await using var count = store.Command(c,
            "SELECT COUNT(*) FROM replay_jobs" + (player == null ? "" : " WHERE player = @player"), tx,
            ("@player", player));
        return Convert.ToInt64(await count.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }

    /// <summary>The sessions waiting to be re-played, all players together.</summary>
    public async Task<long> WaitingAsync(CancellationToken ct)
    {
        await using var c = await store.OpenAsync(ct);
        return await CountAsync(c, null, null, ct);
    }

    /// <summary>A session of the player's as it stands; null when the player has none of that id.</summary>
    public async Task<Answer?> FindAsync(string player, string session, CancellationToken ct)
    {
        await using var c = await store.OpenAsync(ct);
        await using var cmd = store.Command(c,
            "SELECT id, status, reason, score FROM sessions WHERE id = @id AND player = @player", null,
            ("@id", session), ("@player", player));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadAnswer(r) : null;
    }

    private static Answer ReadAnswer(DbDataReader r) => new(r.GetString(0), r.GetString(1) switch
    {
        ScoreServerApi.Verified => SessionStatus.Verified,
        ScoreServerApi.Waiting => SessionStatus.Waiting,
        "unverified" => SessionStatus.Unverified,
        _ => SessionStatus.Refused,
    }, r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetInt64(3));

    /// <summary>Takes the next job that may be taken, held for <paramref name="lease"/>; null when there is
    /// none.</summary>
    public async Task<Job?> TakeAsync(TimeSpan lease, CancellationToken ct)
    {
        var token = Credentials.NewToken();
        await using var c = await store.OpenAsync(ct);
        string session, player;
        int attempts;
        var skip = store.Kind == StoreKind.Postgres ? " FOR UPDATE SKIP LOCKED" : "";
        await using (var take = store.Command(c, $"""
            UPDATE replay_jobs SET lease = @lease, lease_until = {Now} + @ms, attempts = attempts + 1
            WHERE session = (
                SELECT j.session FROM replay_jobs j
                WHERE j.lease_until < {Now}
                AND NOT EXISTS (SELECT 1 FROM replay_jobs e WHERE e.player = j.player AND e.seq < j.seq)
                ORDER BY j.ready_at, j.session LIMIT 1{skip})
            AND lease_until < {Now}
            RETURNING session, player, attempts
            """, null, ("@lease", token), ("@ms", (long)lease.TotalMilliseconds)))
        await using (var r = await take.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return null;
            (session, player, attempts) = (r.GetString(0), r.GetString(1), r.GetInt32(2));
        }
        await using var read = store.Command(c,
            "SELECT board, received_at, replay FROM sessions WHERE id = @id", null, ("@id", session));
        await using var s = await read.ExecuteReaderAsync(System.Data.CommandBehavior.SequentialAccess, ct);
        if (!await s.ReadAsync(ct)) return null;
        var board = s.GetString(0);
        var at = s.GetInt64(1);
        return new Job(session, player, board, at, (byte[])s.GetValue(2), token, attempts);
    }

    /// <summary>Holds the job for <paramref name="lease"/> more; false when the lease is no longer the
    /// worker's.</summary>
    public async Task<bool> RenewAsync(Job job, TimeSpan lease, CancellationToken ct)
    {
        await using var c = await store.OpenAsync(ct);
        await using var cmd = store.Command(c,
            $"UPDATE replay_jobs SET lease_until = {Now} + @ms WHERE session = @id AND lease = @lease", null,
            ("@ms", (long)lease.TotalMilliseconds), ("@id", job.Session), ("@lease", job.Lease));
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    /// <summary>Lets go of a job without a verdict (the worker is stopping), for another worker to take at
    /// once.</summary>
    public async Task ReleaseAsync(Job job, CancellationToken ct)
    {
        await using var c = await store.OpenAsync(ct);
        await using var cmd = store.Command(c,
            "UPDATE replay_jobs SET lease = NULL, lease_until = 0, attempts = attempts - 1 " +
            "WHERE session = @id AND lease = @lease", null, ("@id", job.Session), ("@lease", job.Lease));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Ends the job with the session's verdict, in one transaction; false, changing nothing, when the
    /// lease is no longer the worker's (another took the job after it lapsed, or the player left).</summary>
    public async Task<bool> CompleteAsync(Job job, Verdict verdict, CancellationToken ct)
    {
        await using var c = await store.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await using (var end = store.Command(c, "DELETE FROM replay_jobs WHERE session = @id AND lease = @lease", tx,
                         ("@id", job.Session), ("@lease", job.Lease)))
            if (await end.ExecuteNonQueryAsync(ct) != 1) return false;
        if (!await store.ApplyVerdictAsync(c, tx, verdict, ct)) return false;
        // The player's next job is ready from now: it queues behind whoever waits already.
        await using (var next = store.Command(c, $"UPDATE replay_jobs SET ready_at = {Now} WHERE player = @player",
                         tx, ("@player", job.Player)))
            await next.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
        return true;
    }
}
