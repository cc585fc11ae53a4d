using System.Collections.Concurrent;
using Microsoft.Extensions.Options;

namespace Plummet.Server;

/// <summary>
/// This server's short memory of the board's answers. An answer older than <see cref="ServerOptions.CacheSeconds"/>
/// is still served while one refresh of it runs in the background, so a reader never waits for the store because
/// the cache ran out; only an answer nobody asked for over twice its lifetime, or never, is read while the reader
/// waits (and then once, however many ask at the same moment). The number of answers kept is bounded: reads of many
/// players' neighbourhoods push out the ones nobody asks for.
/// </summary>
public sealed class ReadCache(IOptions<ServerOptions> options, IHostApplicationLifetime life, ILogger<ReadCache> log)
{
    /// <summary>An answer as it goes out: status, type and body.</summary>
    public sealed record Answer(int Status, string ContentType, byte[] Body) : IResult
    {
        public Task ExecuteAsync(HttpContext ctx)
        {
            ctx.Response.StatusCode = Status;
            ctx.Response.ContentType = ContentType;
            ctx.Response.ContentLength = Body.Length;
            return ctx.Response.Body.WriteAsync(Body).AsTask();
        }
    }

    private sealed class Entry(Task<Answer> answer, long made)
    {
        public Task<Answer> Value = answer;
        public long Made = made, LastRead = made;
        public int Refreshing;
    }

    internal const int MaxEntries = 20_000;
    /// <summary>How many times its lifetime an answer may be old and still be served while it is refreshed: under
    /// steady reads the refresh lands at once; a read after a quiet spell waits for the store instead of showing a
    /// board long gone.</summary>
    private const int StaleLimit = 2;

    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);

    /// <summary>Background refreshes made, for the metrics.</summary>
    public long Refreshes;

    public async Task<Answer> GetAsync(string key, Func<CancellationToken, Task<Answer>> read, CancellationToken ct)
    {
        var ttl = (long)(options.Value.CacheSeconds * 1000);
        if (ttl <= 0) return await read(ct);
        var now = Environment.TickCount64;
        if (entries.TryGetValue(key, out var e) && now - e.Made < ttl * StaleLimit && e.Value.IsCompletedSuccessfully)
        {
            e.LastRead = now;
            if (now - e.Made >= ttl && Interlocked.Exchange(ref e.Refreshing, 1) == 0) _ = RefreshAsync(e, read);
            return e.Value.Result;
        }
        // Nothing worth serving: one read, shared by every reader who asks meanwhile, not tied to any of them.
        var filled = new TaskCompletionSource<Answer>(TaskCreationOptions.RunContinuationsAsynchronously);
        var fresh = new Entry(filled.Task, now);
        var kept = entries.AddOrUpdate(key, fresh, (_, old) =>
            old.Value.IsCompleted && (!old.Value.IsCompletedSuccessfully || now - old.Made >= ttl * StaleLimit)
                ? fresh : old);
        if (kept == fresh)
        {
            _ = FillAsync(filled, read);
            if (entries.Count > MaxEntries) Sweep(now, ttl);
        }
        try { return await kept.Value.WaitAsync(ct); }
        catch when (kept.Value.IsFaulted)
        {
            entries.TryRemove(new KeyValuePair<string, Entry>(key, kept));
            throw;
        }
    }

    private async Task FillAsync(TaskCompletionSource<Answer> into, Func<CancellationToken, Task<Answer>> read)
    {
        try { into.SetResult(await Task.Run(() => read(life.ApplicationStopping))); }
        catch (Exception x) { into.SetException(x); }
    }

    private async Task RefreshAsync(Entry e, Func<CancellationToken, Task<Answer>> read)
    {
        try
        {
            var answer = await Task.Run(() => read(life.ApplicationStopping));
            e.Value = Task.FromResult(answer);
            e.Made = Environment.TickCount64;
            Interlocked.Increment(ref Refreshes);
        }
        catch (Exception x) when (x is not OutOfMemoryException)
        {
            // The stale answer stays until a refresh works or it is too old to serve.
            log.LogWarning("refreshing a read of the board failed: {Reason}", Endpoints.OneLine(x.Message));
        }
        finally { Volatile.Write(ref e.Refreshing, 0); }
    }

    /// <summary>Drops the answers nobody read lately, and everything when that is not enough.</summary>
    private void Sweep(long now, long ttl)
    {
        foreach (var (k, e) in entries)
            if (now - e.LastRead > ttl) entries.TryRemove(new KeyValuePair<string, Entry>(k, e));
        if (entries.Count > MaxEntries) entries.Clear();
    }

    /// <summary>Forgets every answer: a player left, and no read may show them again.</summary>
    public void Clear() => entries.Clear();
}
