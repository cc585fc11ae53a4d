using System.Data.Common;
using System.Globalization;

namespace Plummet.Server.Store;

/// <summary>
/// The board's counts by score, kept at <see cref="Depths"/> depths: at depth d a row counts the players whose
/// score shifted right by d × <see cref="Bits"/> bits is its bucket. How many players score more than s is then
/// the sum, at each depth, of the few buckets beside s's own under the same parent (at most 15 of them), so a rank
/// costs the same on a board of a hundred players as on one of millions. Every change of a player's best moves
/// one count per depth, in one order, so writers never wait on each other in a circle.
/// </summary>
internal static class ScoreCounts
{
    internal const int Bits = 4, Depths = 64 / Bits;
    private const long Siblings = (1L << Bits) - 1;

    private static long Bucket(long score, int depth) => score >> (depth * Bits);

    private static readonly string AboveSql = "SELECT COALESCE(SUM(n), 0) FROM (" + string.Join(" UNION ALL ",
        Enumerable.Range(0, Depths).Select(d =>
        {
            var i = d.ToString(CultureInfo.InvariantCulture);
            var below = d < Depths - 1 ? $" AND bucket <= @hi{i}" : "";
            return $"SELECT n FROM score_counts WHERE board = @board AND depth = {i} AND bucket > @lo{i}{below}";
        })) + ") above";

    /// <summary>How many players of the board score more than <paramref name="score"/>.</summary>
    internal static async Task<long> AboveAsync(
        LeaderboardStore store, DbConnection c, string board, long score, CancellationToken ct)
    {
        var args = new List<(string, object?)> { ("@board", board) };
        for (var d = 0; d < Depths; d++)
        {
            var i = d.ToString(CultureInfo.InvariantCulture);
            var own = Bucket(score, d);
            args.Add(("@lo" + i, own));
            if (d < Depths - 1) args.Add(("@hi" + i, own | Siblings));
        }
        await using var cmd = store.Command(c, AboveSql, null, [.. args]);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }

    /// <summary>How many players the board holds: its few buckets at the top depth.</summary>
    internal static async Task<long> CountAsync(LeaderboardStore store, DbConnection c, string board,
        CancellationToken ct)
    {
        await using var cmd = store.Command(c,
            $"SELECT COALESCE(SUM(n), 0) FROM score_counts WHERE board = @board AND depth = {Depths - 1}", null,
            ("@board", board));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }

    /// <summary>How many players hold each score in (<paramref name="low"/>, <paramref name="high"/>]: on a page of
    /// the board, no more rows than the page has scores.</summary>
    internal static async Task<List<(long Score, long Players)>> ExactAsync(
        LeaderboardStore store, DbConnection c, string board, long low, long high, CancellationToken ct)
    {
        await using var cmd = store.Command(c, """
            SELECT bucket, n FROM score_counts WHERE board = @board AND depth = 0 AND bucket > @low AND bucket <= @high
            """, null, ("@board", board), ("@low", low), ("@high", high));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<(long, long)>();
        while (await r.ReadAsync(ct)) rows.Add((r.GetInt64(0), r.GetInt64(1)));
        return rows;
    }

    /// <summary>Moves a player's count from <paramref name="from"/> (null for a player new to the board) to
    /// <paramref name="to"/> (null for one leaving it), inside the caller's transaction.</summary>
    internal static async Task MoveAsync(LeaderboardStore store, DbConnection c, DbTransaction tx, string board,
        long? from, long? to, CancellationToken ct)
    {
        var changes = new SortedDictionary<(int, long), long>();
        for (var d = 0; d < Depths; d++)
        {
            if (from is { } f) Add(changes, (d, Bucket(f, d)), -1);
            if (to is { } t) Add(changes, (d, Bucket(t, d)), 1);
        }
        foreach (var ((depth, bucket), delta) in changes)
        {
            if (delta == 0) continue;
            await using (var cmd = store.Command(c, """
                INSERT INTO score_counts (board, depth, bucket, n) VALUES (@board, @depth, @bucket, @delta)
                ON CONFLICT (board, depth, bucket) DO UPDATE SET n = score_counts.n + excluded.n
                """, tx, ("@board", board), ("@depth", depth), ("@bucket", bucket), ("@delta", delta)))
                await cmd.ExecuteNonQueryAsync(ct);
            if (delta > 0) continue;
            // An empty bucket goes, so a page's exact counts never wade through scores nobody holds any more.
            await using var drop = store.Command(c, """
                DELETE FROM score_counts WHERE board = @board AND depth = @depth AND bucket = @bucket AND n = 0
                """, tx, ("@board", board), ("@depth", depth), ("@bucket", bucket));
            await drop.ExecuteNonQueryAsync(ct);
        }
    }

    private static void Add(SortedDictionary<(int, long), long> into, (int, long) key, long delta) =>
        into[key] = into.GetValueOrDefault(key) + delta;
}
