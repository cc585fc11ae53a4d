using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.HttpOverrides;
using OpenTelemetry.Metrics;
using Microsoft.AspNetCore.Http.Timeouts;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Options;
using Plummet.Server.Store;

namespace Plummet.Server;

/// <summary>
/// The score server. Everything it knows lives in the store, the sessions waiting to be re-played included; what it
/// holds in memory (the read cache, the rate limiters' counts) is per server and may be lost at any time, so servers
/// can be added behind a load balancer, and worker processes that re-play beside them.
/// </summary>
public sealed class Program
{
    public const string DefaultSqliteFile = "leaderboard.db";

    /// <summary>The command that runs a worker: a process that only re-plays the store's waiting sessions.</summary>
    public const string WorkerVerb = "worker";

    /// <summary>Serves until stopped (or, as <c>worker</c>, re-plays until stopped). Settings that cannot serve end
    /// it at once with one line on standard error and exit code 2; a store it cannot reach at start, with one line
    /// and exit code 1.</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == OperatorCommand.Verb) return OperatorCommand.Run(args[1..]);
        var worker = args.Length > 0 && args[0] == WorkerVerb;
        WebApplication app;
        try
        {
            app = Build(worker ? args[1..] : args, worker);
            _ = app.Services.GetRequiredService<IOptions<ServerOptions>>().Value;
            _ = app.Services.GetRequiredService<LeaderboardStore>();
        }
        catch (Exception e) when (IsSettingsFault(e))
        {
            return Stop(2, "the settings cannot serve: " + SettingsFault(e));
        }
        try { app.Run(); }
        catch (Exception e) when (e is DbException or System.Net.Sockets.SocketException or TimeoutException)
        {
            return Stop(1, "the store did not answer at start: " + Endpoints.OneLine(e.Message));
        }
        return 0;
    }

    internal static int Stop(int code, string line)
    {
        Console.Error.WriteLine("plummet-server: " + line);
        return code;
    }

    internal static bool IsSettingsFault(Exception e) =>
        e is OptionsValidationException or InvalidOperationException or ArgumentException or FormatException;

    /// <summary>What is wrong, said once: a failed check's own words, or the innermost cause of a value that did not
    /// read.</summary>
    internal static string SettingsFault(Exception e)
    {
        if (e is OptionsValidationException v) return Endpoints.OneLine(string.Join("; ", v.Failures));
        var why = e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            why += " (" + inner.Message + ")";
        return Endpoints.OneLine(why);
    }

    /// <summary>The web server, or with <paramref name="worker"/> a worker: it re-plays the store's jobs and
    /// serves only <c>/health</c> and <c>/metrics</c>, on <c>--urls</c> when given and otherwise on a free port of
    /// the loopback, so it never takes the web server's.</summary>
    public static WebApplication Build(string[] args, bool worker = false)
    {
        var builder = WebApplication.CreateBuilder(args);
        // A line per request is the reverse proxy's job; ours are the server's own events and its failures.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (worker && string.IsNullOrEmpty(builder.Configuration["urls"])
                   && string.IsNullOrEmpty(builder.Configuration["http_ports"]))
            builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Services.AddSingleton(new ServerRole(worker));
        AddServices(builder.Services, builder.Configuration);
        var app = builder.Build();
        UsePipeline(app, app.Services.GetRequiredService<IOptions<ServerOptions>>().Value);
        if (worker) Endpoints.MapHealth(app);
        else Endpoints.Map(app);
        return app;
    }

    // Options are read through the container, not at build time, so a test host's settings reach them too.
    private static void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<ServerOptions>().Bind(configuration.GetSection(ServerOptions.Section)).ValidateOnStart();
        services.AddSingleton<IValidateOptions<ServerOptions>, CheckedOptions>();
        services.AddSingleton(sp =>
            OpenStore(sp.GetRequiredService<IOptions<ServerOptions>>().Value, sp.GetRequiredService<IConfiguration>()));
        services.AddHostedService<StoreMigration>();
        services.AddHostedService<UnrankedPruning>();
        services.AddSingleton<Submissions.ReplayWorkers>();
        services.AddSingleton<ReplayJobs>();
        services.AddSingleton<Submissions.JobRunner>();
        services.AddHostedService(sp => sp.GetRequiredService<Submissions.JobRunner>());
        services.AddSingleton<ServerMetrics>();
        // The clock the periodic boards go by; tests set their own.
        services.AddSingleton(TimeProvider.System);
        services.AddOpenTelemetry().WithMetrics(m => m
            .AddMeter(ServerMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel",
                "Microsoft.AspNetCore.RateLimiting")
            .AddStoreMetrics()
            .AddPrometheusExporter());

        services.AddOptions<KestrelServerOptions>().Configure(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = ServerOptions.MaxSmallBody;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 4 * 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(60);
        });

        services.AddRequestTimeouts();
        services.AddOptions<RequestTimeoutOptions>().Configure<IOptions<ServerOptions>>((t, o) =>
            t.DefaultPolicy = new RequestTimeoutPolicy
            {
                Timeout = TimeSpan.FromSeconds(o.Value.RequestTimeoutSeconds),
                TimeoutStatusCode = StatusCodes.Status503ServiceUnavailable,
                WriteTimeoutResponse = ctx => Endpoints.WriteReason(ctx, "the request took too long; try again later"),
            });

        services.AddSingleton<ReadCache>();

        services.AddRateLimiter(_ => { });
        services.AddOptions<RateLimiterOptions>().Configure<IOptions<ServerOptions>>((r, o) =>
        {
            var limits = o.Value;
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.OnRejected = (ctx, _) =>
            {
                if (ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after))
                    ctx.HttpContext.Response.Headers.RetryAfter =
                        ((int)Math.Ceiling(after.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                return new ValueTask(Endpoints.WriteReason(ctx.HttpContext, "too many requests; slow down"));
            };
            r.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                    Window(Address(ctx), limits.AddressRequestsPerMinute, TimeSpan.FromMinutes(1))),
                PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                    CredentialKey(ctx) is { } key
                        ? Window(key, limits.PlayerRequestsPerMinute, TimeSpan.FromMinutes(1))
                        : RateLimitPartition.GetNoLimiter("")));
            r.AddPolicy(Endpoints.NewPlayerLimit, ctx =>
                Window(Address(ctx), limits.NewPlayersPerAddressPerHour, TimeSpan.FromHours(1)));
        });
    }

    /// <summary>Settings that cannot serve stop the server at start, saying which and why.</summary>
    private sealed class CheckedOptions : IValidateOptions<ServerOptions>
    {
        public ValidateOptionsResult Validate(string? name, ServerOptions options) =>
            options.Problem() is { } why ? ValidateOptionsResult.Fail(why) : ValidateOptionsResult.Success;
    }

    private static RateLimitPartition<string> Window(string key, int permits, TimeSpan window) =>
        RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, permits),
            Window = window,
            QueueLimit = 0,
        });

    private static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "";

    /// <summary>Each credential counts apart, whether or not it is right: a stranger who sends a player's id with a
    /// wrong token spends his own allowance, not the player's. The limiter keys on a hash, not the token.</summary>
    private static string? CredentialKey(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        if (header.Length is 0 or > 256) return null;
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(header)));
    }

    private static LeaderboardStore OpenStore(ServerOptions o, IConfiguration configuration)
    {
        var kind = o.Store.ToLowerInvariant() switch
        {
            "sqlite" => StoreKind.Sqlite,
            "postgres" or "postgresql" => StoreKind.Postgres,
            _ => throw new InvalidOperationException(
                $"{ServerOptions.Section}:Store must be sqlite or postgres, not \"{o.Store}\""),
        };
        var cs = configuration.GetConnectionString("Leaderboard");
        // With nothing configured the board is a file in the folder the server starts from.
        if (string.IsNullOrWhiteSpace(cs) && kind == StoreKind.Sqlite) cs = "Data Source=" + DefaultSqliteFile;
        if (string.IsNullOrWhiteSpace(cs))
            throw new InvalidOperationException("ConnectionStrings:Leaderboard is not set");
        return new LeaderboardStore(kind, cs, o.CommandTimeoutSeconds);
    }

    private static void UsePipeline(WebApplication app, ServerOptions o)
    {
        // Only the proxies named in the settings may say who the player is; anyone else's X-Forwarded-For is
        // ignored, so a client cannot pick the address its limits are counted under.
        if (o.TrustedProxyList() is { Count: > 0 } proxies)
        {
            var forwarded = new ForwardedHeadersOptions
            {
                ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
                ForwardLimit = null,
            };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var p in proxies) forwarded.KnownIPNetworks.Add(p);
            app.UseForwardedHeaders(forwarded);
        }
        // Whatever goes wrong, the answer is a status and one line; a database that does not answer is a 503.
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = ctx =>
            {
                var error = ctx.Features.Get<IExceptionHandlerFeature>()?.Error;
                var (status, reason) = error switch
                {
                    Microsoft.AspNetCore.Http.BadHttpRequestException b => (b.StatusCode, Endpoints.OneLine(b.Message)),
                    DbException or TimeoutException or OperationCanceledException =>
                        (StatusCodes.Status503ServiceUnavailable, "the store is not answering; try again later"),
                    _ => (StatusCodes.Status500InternalServerError, "internal error"),
                };
                ctx.Response.StatusCode = status;
                return Endpoints.WriteReason(ctx, reason);
            },
        });
        app.UseStatusCodePages(ctx => ctx.HttpContext.Response.StatusCode switch
        {
            StatusCodes.Status404NotFound => Endpoints.WriteReason(ctx.HttpContext, "no such address"),
            StatusCodes.Status405MethodNotAllowed =>
                Endpoints.WriteReason(ctx.HttpContext, "that method is not served here"),
            var s => Endpoints.WriteReason(
                ctx.HttpContext, "the request was refused (" + s.ToString(CultureInfo.InvariantCulture) + ")"),
        });
        app.UseRateLimiter();
        app.UseRequestTimeouts();
        if (o.Metrics) app.MapPrometheusScrapingEndpoint("/metrics").DisableRateLimiting();
    }
}
