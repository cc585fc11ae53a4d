using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Plummet.Server.Store;
using Plummet.Server;
using Plummet.Services;

namespace Plummet.Tests.Server;

/// <summary>The score server in-process over one store, with every log line it writes kept for inspection.</summary>
public sealed class BoardServer : WebApplicationFactory<Plummet.Server.Program>
{
    /// <summary>
    /// Read when the host is built, so the values have to be complete by the end of the
    /// constructor.
    /// </summary>
    private readonly Dictionary<string, string?> settings;

    public BoardServer(string store, string connectionString, params (string Key, string Value)[] extra)
    {
        // The request and sign-up limits are set far above what a test sends, so a test meets a
        // limit just when it lowers one through extra.
        settings = new()
        {
            ["Leaderboard:Store"] = store,
            ["ConnectionStrings:Leaderboard"] = connectionString,
            ["Leaderboard:CacheSeconds"] = "0",
            ["Leaderboard:AddressRequestsPerMinute"] = "100000",
            ["Leaderboard:PlayerRequestsPerMinute"] = "100000",
            ["Leaderboard:NewPlayersPerAddressPerHour"] = "100000",
        };
        // Written after the defaults and through the indexer, so a repeated key replaces the
        // default instead of throwing: ("Leaderboard:PlayerRequestsPerMinute", "3") takes the
        // place of "100000".
        foreach (var (k, v) in extra) settings[k] = v;
    }

    /// <summary>
    /// A concurrent queue, because server threads add lines while a test may be reading them.
    /// </summary>
    public ConcurrentQueue<string> Logs { get; } = new();

    /// <summary>The clock the server goes by, when a test sets it.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>
    /// Reading Services builds and starts the host if nothing has yet, so this also works before
    /// the first client is made.
    /// </summary>
    public LeaderboardStore Store => Services.GetRequiredService<LeaderboardStore>();

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        foreach (var (k, v) in settings) builder.UseSetting(k, v);
        if (Clock != null) builder.ConfigureTestServices(s => s.AddSingleton(Clock));
        builder.ConfigureLogging(l =>
        {
            l.SetMinimumLevel(LogLevel.Trace);
            l.AddFilter(_ => true);
            l.AddProvider(new KeepingLogger(Logs));
        });
    }

    /// <summary>Starts the server on a loopback port (any free one when none is given) and gives its address.</summary>
    public Uri Listen(int port = 0)
    {
        // Kestrel has to be chosen before the server starts; otherwise the factory uses its
        // in-memory test server, which listens on no port. With port 0 the system picks one, so
        // the real address is read back from the running server.
        UseKestrel(port);
        StartServer();
        var addresses = Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!;
        return new Uri(addresses.Addresses.First());
    }

    /// <summary>A client that signs up a player of that name and carries its credential.</summary>
    public async Task<(HttpClient Client, PlayerDocument Player)> SignUp(string name)
    {
        var client = CreateClient();
        var answer = await client.PostAsJsonAsync(
            ScoreServerApi.Players, new NameRequest(name), ScoreServerJson.Default.NameRequest);
        Assert.Equal(System.Net.HttpStatusCode.Created, answer.StatusCode);
        var player = (await answer.Content.ReadFromJsonAsync(ScoreServerJson.Default.PlayerDocument))!;
        // Set as a default header, so later requests from this client carry the credential without
        // further work.
        client.DefaultRequestHeaders.Authorization =
            new AuthenticationHeaderValue(ScoreServerApi.Scheme, ScoreServerApi.Credential(player.Id, player.Token!));
        return (client, player);
    }

    /// <summary>
    /// One object serves as provider and as the logger for every category, so all lines land in one
    /// queue and the category name is not kept.
    /// </summary>
    private sealed class KeepingLogger(ConcurrentQueue<string> into) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            into.Enqueue(formatter(state, exception) + " " + exception);
            // The structured values are queued one by one beside the formatted text, so a search
            // also finds a value that the message itself leaves out or formats differently.
            if (state is IEnumerable<KeyValuePair<string, object?>> values)
                foreach (var (_, v) in values) into.Enqueue(v?.ToString() ?? "");
        }
        public void Dispose() { }
    }
}

/// <summary>Board rows written straight into a store, for reading them back.</summary>
public static class BoardSeed
{
    /// <summary>Puts a ranked session on a board as the submission pipeline would after re-playing it.</summary>
    public static async Task<string> Rank(LeaderboardStore store, string player, long score, long at,
        string board = "PlummetBestScore01", byte[]? replay = null)
    {
        var session = Credentials.NewId();
        await store.RecordSessionAsync(session, player, board, SessionStatus.Verified, null, score, null, "end", [],
            replay ?? [1, 2, 3], at, default);
        return session;
    }

}

/// <summary>Where a test's store lives: a temporary SQLite file or a fresh database on the test cluster.</summary>
public abstract class StoreFixture : IDisposable
{
    public abstract string Store { get; }
    public abstract string NewConnectionString();
    public virtual void Dispose() { }
}

public sealed class SqliteStores : StoreFixture
{
    private readonly string dir = Directory.CreateTempSubdirectory("plummet-board-").FullName;
    private int n;
    public override string Store => "sqlite";
    /// <summary>
    /// The counter gives each call its own file, board1.db, then board2.db, even when calls
    /// overlap.
    /// </summary>
    public override string NewConnectionString() =>
        "Data Source=" + Path.Combine(dir, $"board{Interlocked.Increment(ref n)}.db");
    public override void Dispose()
    {
        // Pooled connections keep the database files open, which can stop the folder from being
        // deleted, so the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>
/// Borrows the cluster and does not dispose it; the test fixture that created it does that.
/// </summary>
public sealed class PostgresStores(PostgresCluster cluster) : StoreFixture
{
    public override string Store => "postgres";
    public override string NewConnectionString() => cluster.NewDatabase();
}

/// <summary>A clock that shows the time a test sets.</summary>
public sealed class SetClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now;
}
