using Microsoft.Data.Sqlite;
using SQLitePCL;
using Plummet.Engine;

namespace Plummet.Services;

/// <summary>
/// The local leaderboard: an SQLite file in the private data folder with the players and the best score of each
/// per leaderboard. Each operation opens the file, runs in one transaction and closes it again, and says whether
/// it worked; every value goes into SQL as a parameter.
/// </summary>
public sealed class LocalLeaderboardStore(string path)
{
    /// <summary>Adds the player, or renames it.</summary>
    public bool SavePlayer(PlayerProfile player) => Use(db =>
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText =
            "INSERT INTO players (id, name) VALUES ($id, $name) ON CONFLICT (id) DO UPDATE SET name = excluded.name";
        cmd.Parameters.AddWithValue("$id", player.Id);
        cmd.Parameters.AddWithValue("$name", player.Name);
        cmd.ExecuteNonQuery();
    });

    /// <summary>Keeps <paramref name="score"/> as the player's on the board when it beats what is kept.</summary>
    public bool ReportScore(string leaderboardId, string playerId, long score) => Use(db =>
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = """
            INSERT INTO scores (leaderboard, player, score) VALUES ($board, $player, $score)
            ON CONFLICT (leaderboard, player) DO UPDATE SET score = excluded.score WHERE excluded.score > scores.score
            """;
        cmd.Parameters.AddWithValue("$board", leaderboardId);
        cmd.Parameters.AddWithValue("$player", playerId);
        cmd.Parameters.AddWithValue("$score", score);
        cmd.ExecuteNonQuery();
    });

    /// <summary>The best <paramref name="count"/> of a leaderboard and the entry of player <paramref name="me"/>; null
    /// when the store cannot be read.</summary>
    public LeaderboardPage? ReadPage(string leaderboardId, string me, int count)
    {
        LeaderboardPage? page = null;
        Use(db =>
        {
            var top = new List<LeaderboardEntry>();
            using (var cmd = db.CreateCommand())
            {
                // Ranks are counted before the cut, so equal scores share a rank wherever they fall.
                cmd.CommandText = """
                    SELECT RANK() OVER (ORDER BY s.score DESC), COALESCE(CAST(p.name AS TEXT), ''), s.score,
                        s.player = $me
                    FROM scores s LEFT JOIN players p ON p.id = s.player
                    WHERE s.leaderboard = $board
                    ORDER BY s.score DESC, s.player = $me DESC, p.name
                    LIMIT $limit
                    """;
                cmd.Parameters.AddWithValue("$board", leaderboardId);
                cmd.Parameters.AddWithValue("$me", me);
                cmd.Parameters.AddWithValue("$limit", count);
                using var r = cmd.ExecuteReader();
                while (r.Read())
                    top.Add(new LeaderboardEntry(r.GetInt32(0), r.GetString(1), r.GetInt64(2), r.GetBoolean(3)));
            }
            LeaderboardEntry? own = null;
            using (var cmd = db.CreateCommand())
            {
                cmd.CommandText = """
                    SELECT
                        (SELECT COUNT(*) FROM scores o WHERE o.leaderboard = s.leaderboard AND o.score > s.score) + 1,
                        COALESCE(CAST(p.name AS TEXT), ''), s.score
                    FROM scores s LEFT JOIN players p ON p.id = s.player
                    WHERE s.leaderboard = $board AND s.player = $me
                    """;
                cmd.Parameters.AddWithValue("$board", leaderboardId);
                cmd.Parameters.AddWithValue("$me", me);
                using var r = cmd.ExecuteReader();
                if (r.Read()) own = new LeaderboardEntry(r.GetInt32(0), r.GetString(1), r.GetInt64(2), true);
            }
            int players;
            using (var cmd = db.CreateCommand())
            {
                cmd.CommandText = "SELECT COUNT(*) FROM scores WHERE leaderboard = $board";
                cmd.Parameters.AddWithValue("$board", leaderboardId);
                players = Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            }
            page = new LeaderboardPage(top, own, players);
        });
        return page;
    }

    /// <summary>How long an operation waits on a store another program holds locked, at each of the two points
    /// where it may have to (taking the write lock, and committing while others still read). The store is used on
    /// the game's only thread, inside a frame, so a busy store fails the operation instead of freezing the
    /// game.</summary>
    public const int BusyWaitMilliseconds = 20;

    /// <summary>Opens the store (creating it when missing), runs the work in one transaction and closes it again.
    /// False when the store cannot be opened, is busy or locked past <see cref="BusyWaitMilliseconds"/>, or the
    /// work fails.</summary>
    private bool Use(Action<SqliteConnection> work)
    {
        try
        {
            // SQLite would wait for ever reading a pipe, or read a device without end: only a file is a store.
            if (Files.KindOf(path) is not (FileKind.Regular or FileKind.Missing)) return false;
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var cs = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                // No pool: the file is closed after each use, so nothing holds it between two presses.
                Pooling = false,
            }.ToString();
            using var db = new SqliteConnection(cs);
            db.Open();
            // The transaction is begun and ended by SQLite itself with a short busy timeout: the library's own
            // commands retry a busy store for their whole command timeout (seconds), sleeping between tries.
            // Taking the write lock up front means nothing in between can find the store busy.
            raw.sqlite3_busy_timeout(db.Handle, BusyWaitMilliseconds);
            if (raw.sqlite3_exec(db.Handle, "BEGIN IMMEDIATE") != raw.SQLITE_OK) return false;
            var committed = false;
            try
            {
                using (var cmd = db.CreateCommand())
                {
                    cmd.CommandText = """
                        CREATE TABLE IF NOT EXISTS players (id TEXT PRIMARY KEY NOT NULL, name TEXT NOT NULL);
                        CREATE TABLE IF NOT EXISTS scores (
                            leaderboard TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL,
                            PRIMARY KEY (leaderboard, player));
                        """;
                    cmd.ExecuteNonQuery();
                }
                work(db);
                committed = raw.sqlite3_exec(db.Handle, "COMMIT") == raw.SQLITE_OK;
                return committed;
            }
            finally
            {
                if (!committed) raw.sqlite3_exec(db.Handle, "ROLLBACK");
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException
                                      or InvalidOperationException or InvalidCastException or FormatException
                                      or OverflowException)
        {
            return false;
        }
    }
}
