using Microsoft.Data.Sqlite;
using SQLitePCL;
using Plummet.Engine;

namespace Plummet;

/// <summary>One row of a leaderboard as shown: rank (equal scores share one), name, score, whether it is the
/// local player's, and the session whose replay made the score where the board keeps replays (null here).</summary>
public readonly record struct LeaderboardEntry(int Rank, string Name, long Score, bool IsLocalPlayer, string? Session = null);

/// <summary>What the leaderboard screen shows: the best entries, the local player's own (also when it is among
/// them; null when the player has no score there) and how many players have one.</summary>
public sealed record LeaderboardPage(IReadOnlyList<LeaderboardEntry> Top, LeaderboardEntry? Own, int Players);

/// <summary>The local player: a stable id (the operating system's user name) and the name shown.</summary>
public readonly record struct PlayerProfile(string Id, string Name);

/// <summary>
/// The game-services provider of the desktop build: a local leaderboard in an SQLite file in the private data
/// folder. Signing in takes the local player's profile and fails when the store cannot be opened, which is this
/// provider's "offline". The best score of each player is kept per leaderboard. Work is done at once on the main
/// thread (it is a small local file); the callbacks are posted, so they reach the game in a later frame as an
/// online provider's would. Every value goes into SQL as a parameter. What the store answers reaches the game
/// through <see cref="Runtime.Outside(byte, Func{bool})"/>, so a replay plays without the store.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    /// <summary>Rows on the leaderboard screen.</summary>
    public const int TopCount = 10;

    private readonly Runtime runtime;
    private readonly string path;
    private bool signedIn;

    public LocalGameServices(Runtime runtime, string path, PlayerProfile player)
    {
        this.runtime = runtime;
        this.path = path;
        Player = player;
    }

    public PlayerProfile Player { get; }

    /// <summary>Whether it was set up and made the active provider.</summary>
    public bool Active { get; private set; }

    public bool IsSignedIn => Active && signedIn;

    /// <summary>The leaderboard screen on show, if any.</summary>
    public Overlay? Screen { get; private set; }

    /// <summary>The profile of whoever runs the program: the configured display name, else the operating
    /// system's user name.</summary>
    public static PlayerProfile LocalProfile(string? displayName)
    {
        var user = Environment.UserName;
        if (string.IsNullOrWhiteSpace(user)) user = "player";
        return new PlayerProfile(user, displayName ?? user);
    }

    public void Activate() => Active = true;

    public void SignIn(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var ok = Active && runtime.Outside(OutsideChannel.SignIn, () => Use(db =>
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "INSERT INTO players (id, name) VALUES ($id, $name) ON CONFLICT (id) DO UPDATE SET name = excluded.name";
            cmd.Parameters.AddWithValue("$id", Player.Id);
            cmd.Parameters.AddWithValue("$name", Player.Name);
            cmd.ExecuteNonQuery();
        }));
        signedIn = ok;
        runtime.Post(() => done(ok));
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var ok = IsSignedIn && !string.IsNullOrEmpty(leaderboardId) && runtime.Outside(OutsideChannel.ReportScore, () => Use(db =>
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = """
                INSERT INTO scores (leaderboard, player, score) VALUES ($board, $player, $score)
                ON CONFLICT (leaderboard, player) DO UPDATE SET score = excluded.score WHERE excluded.score > scores.score
                """;
            cmd.Parameters.AddWithValue("$board", leaderboardId);
            cmd.Parameters.AddWithValue("$player", Player.Id);
            cmd.Parameters.AddWithValue("$score", score);
            cmd.ExecuteNonQuery();
        }));
        runtime.Post(() => done(ok));
    }

    public void ShowLeaderboard(string leaderboardId)
    {
        if (!IsSignedIn) return;
        // What the store holds comes from outside: a replay shows what the player saw then, without the store.
        var page = LeaderboardPageCodec.Decode(runtime.Outside(OutsideChannel.LeaderboardPage, () => LeaderboardPageCodec.Encode(ReadPage(leaderboardId))));
        var screen = runtime.Services.Get<IServiceScreens>().Leaderboard(page, ScreenClosed);
        if (runtime.ShowOverlay(screen)) Screen = screen;
    }

    private void ScreenClosed(Overlay screen)
    {
        if (Screen == screen) Screen = null;
    }

    /// <summary>The best <see cref="TopCount"/> of a leaderboard and the local player's entry; null when the store
    /// cannot be read.</summary>
    public LeaderboardPage? ReadPage(string leaderboardId)
    {
        LeaderboardPage? page = null;
        Use(db =>
        {
            var top = new List<LeaderboardEntry>();
            using (var cmd = db.CreateCommand())
            {
                // Ranks are counted before the cut, so equal scores share a rank wherever they fall.
                cmd.CommandText = """
                    SELECT RANK() OVER (ORDER BY s.score DESC), COALESCE(CAST(p.name AS TEXT), ''), s.score, s.player = $me
                    FROM scores s LEFT JOIN players p ON p.id = s.player
                    WHERE s.leaderboard = $board
                    ORDER BY s.score DESC, s.player = $me DESC, p.name
                    LIMIT $limit
                    """;
                cmd.Parameters.AddWithValue("$board", leaderboardId);
                cmd.Parameters.AddWithValue("$me", Player.Id);
                cmd.Parameters.AddWithValue("$limit", TopCount);
                using var r = cmd.ExecuteReader();
                while (r.Read()) top.Add(new LeaderboardEntry(r.GetInt32(0), r.GetString(1), r.GetInt64(2), r.GetBoolean(3)));
            }
            LeaderboardEntry? own = null;
            using (var cmd = db.CreateCommand())
            {
                cmd.CommandText = """
                    SELECT (SELECT COUNT(*) FROM scores o WHERE o.leaderboard = s.leaderboard AND o.score > s.score) + 1, COALESCE(CAST(p.name AS TEXT), ''), s.score
                    FROM scores s LEFT JOIN players p ON p.id = s.player
                    WHERE s.leaderboard = $board AND s.player = $me
                    """;
                cmd.Parameters.AddWithValue("$board", leaderboardId);
                cmd.Parameters.AddWithValue("$me", Player.Id);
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
    /// the game's only thread, inside a frame, so a busy store fails the operation instead of freezing the game.</summary>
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
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException or InvalidCastException or FormatException or OverflowException)
        {
            return false;
        }
    }
}
