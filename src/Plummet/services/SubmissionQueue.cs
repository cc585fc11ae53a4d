using System.Globalization;
using System.Net.Http.Headers;
using System.Net;
using Plummet.Replays;

namespace Plummet.Services;

/// <summary>
/// The sessions waiting to go up to the score server, oldest first, one file each in the data folder's
/// "LeaderboardQueue". They go in the order they were played, since a session ranks only from a state the ones
/// before it reached. The server stores an upload and answers at once that it waits to be re-played; the session
/// then stays, with the server's id for it in a file beside it (<see cref="SentExtension"/>), and its verdict is
/// asked for at each sending until it comes. Nothing unsent is ever deleted: a session stays until the server ranks
/// it, or, when the server answers that it will never rank it, moves to "replays/not-ranked" beside the other
/// replays, with the server's reason in a text file of the same name. A session of this very build that the server
/// refuses as another build's waits for a server that knows it; the server being busy, down or unreachable stops
/// the sending until the next time. <see cref="Status"/> says in one line what waits or was not ranked and why, and
/// the first refusal of a program run is said once on the log.
/// </summary>
public sealed class SubmissionQueue
{
    public const string FolderName = "LeaderboardQueue";
    /// <summary>Where sessions the server will never rank are kept, in the replays folder.</summary>
    public const string NotRankedFolder = "not-ranked";
    private static int added;
    private readonly TextWriter log;
    private bool refusalSaid;

    public SubmissionQueue(string dataFolder, TextWriter? log = null)
    {
        Folder = Path.Combine(dataFolder, FolderName);
        NotRanked = Path.Combine(dataFolder, ReplayStore.FolderName, NotRankedFolder);
        this.log = log ?? TextWriter.Null;
    }

    public string Folder { get; }
    public string NotRanked { get; }

    /// <summary>Why the sessions still waiting wait, after the last sending; null before one.</summary>
    public string? WaitingBecause { get; private set; }

    /// <summary>Beside a sent session: the server's id of it, while its verdict is awaited.</summary>
    public const string SentExtension = ".sent";

    public const string ServerBusy = "the server is busy";
    /// <summary>Every waiting session is stored on the server and waits for a worker to re-play it.</summary>
    public const string Checking = "the server is checking them";
    public const string ServerUnreachable = "the server does not answer";
    public const string UnknownBuild = "made by a build this server does not know";

    /// <summary>The waiting sessions' files, oldest first.</summary>
    public IReadOnlyList<string> Waiting()
    {
        if (!Directory.Exists(Folder)) return [];
        var all = Directory.GetFiles(Folder, "*" + Replay.Extension);
        Array.Sort(all, StringComparer.Ordinal);
        return all;
    }

    /// <summary>The sessions the server would not rank, kept in <see cref="NotRanked"/>, newest first.</summary>
    public IReadOnlyList<string> NotRankedSessions()
    {
        try
        {
            if (!Directory.Exists(NotRanked)) return [];
            var all = Directory.GetFiles(NotRanked, "*" + Replay.Extension);
            Array.Sort(all, static (a, b) => string.CompareOrdinal(b, a));
            return all;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    /// <summary>What the leaderboard screen says of the uploads, in one line: what waits and why, else the
    /// sessions not ranked in the last <see cref="ReplayStore.KeepDays"/> days and the newest one's reason; null
    /// when there is nothing to say.</summary>
    public string? Status()
    {
        var all = Waiting();
        var waiting = all.Count;
        if (waiting > 0)
        {
            // Before this run has sent anything, the ids kept beside the sessions say the server has them all.
            var why = WaitingBecause ?? (all.All(f => SentId(f) != null) ? Checking : "not sent yet");
            return $"{Runs(waiting)} waiting: {(why == Checking && waiting == 1 ? "the server is checking it" : why)}";
        }
        var cutoff = DateTime.UtcNow.AddDays(-ReplayStore.KeepDays);
        var recent = NotRankedSessions().Where(f => File.GetLastWriteTimeUtc(f) >= cutoff).ToList();
        if (recent.Count == 0) return null;
        string reason;
        try { reason = File.ReadAllText(Path.ChangeExtension(recent[0], ".txt")).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { reason = "the server refused it"; }
        return $"{Runs(recent.Count)} not ranked: {OneLine(reason)}";
    }

    private static string Runs(int n) => n == 1 ? "1 run" : n.ToString(CultureInfo.InvariantCulture) + " runs";

    private static string OneLine(string s)
    {
        var line = s.ReplaceLineEndings(" ");
        return line.Length > 120 ? line[..120] : line;
    }

    /// <summary>Puts a finished session at the end of the queue; false when it could not be written.</summary>
    public bool Add(byte[] session)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            // The name sorts in the order sessions were added: time, then a count within this process.
            var name = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-"
                + Interlocked.Increment(ref added).ToString("D6", CultureInfo.InvariantCulture) + "-"
                + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + Replay.Extension;
            Replay.WriteWhole(Path.Combine(Folder, name), session);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>What sending the queue came to: how many the server answered for good (ranked or not), whether it
    /// stopped early because the server did not answer, asked to wait, or no longer knows the credential, and how
    /// many the server has stored and is still to re-play (<see cref="Checking"/>).</summary>
    public readonly record struct Sent(int Count, bool Stopped, bool Unauthorized, int Checking = 0);

    /// <summary>Sends the waiting sessions in order, and asks for the verdict of those sent before. A session the
    /// server ranked leaves the queue; one it answered it will never rank moves to <see cref="NotRanked"/>; one it
    /// stored to re-play stays, with its id beside it, and the next goes up after it; anything else stops the
    /// sending, and the rest wait for the next time.</summary>
    public async Task<Sent> SendAsync(HttpClient http, Uri server, CredentialDocument who,
        CancellationToken ct = default)
    {
        var count = 0;
        var checking = 0;
        foreach (var path in Waiting())
        {
            if (SentId(path) is { } id)
            {
                // The server judges a player's sessions in the order they went up: after one that is still
                // waiting, the ones sent after it are too.
                if (checking > 0)
                {
                    checking++;
                    continue;
                }
                // Sent already: its verdict, unless the server no longer has it (then it goes up again).
                using var ask = ScoreServerApi.Signed(HttpMethod.Get, server, ScoreServerApi.Session(id), who);
                var (asked, askedReason, _) = await AskAsync(http, ask, ct);
                if (asked == HttpStatusCode.Accepted)
                {
                    checking++;
                    continue;
                }
                if (asked == HttpStatusCode.OK)
                {
                    if (!Settle(path, askedReason)) return Stop(count, ServerUnreachable);
                    count++;
                    continue;
                }
                if (asked == HttpStatusCode.Unauthorized) return new Sent(count, true, true, checking);
                if (asked is HttpStatusCode.ServiceUnavailable or HttpStatusCode.TooManyRequests)
                    return Stop(count, ServerBusy, checking);
                if (asked != HttpStatusCode.NotFound) return Stop(count, ServerUnreachable, checking);
                Forget(path);
            }
            byte[] bytes;
            try { bytes = await File.ReadAllBytesAsync(path, ct); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Stop(count, ServerUnreachable);
            }
            using var request = ScoreServerApi.Signed(HttpMethod.Post, server, ScoreServerApi.Sessions, who);
            request.Content = new ByteArrayContent(bytes);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            var (status, reason, serverBuild) = await AskAsync(http, request, ct);
            if (status == HttpStatusCode.Unauthorized) return new Sent(count, true, true, checking);
            if (status == HttpStatusCode.ServiceUnavailable || status == HttpStatusCode.TooManyRequests)
                return Stop(count, ServerBusy, checking);
            if (status == HttpStatusCode.Accepted)
            {
                // Stored: its id comes back with the verdict later. Were it not kept, sending the same bytes again
                // finds the same session.
                if (reason != null) KeepId(path, reason);
                checking++;
                continue;
            }
            // Only these say the session itself is wrong; anything else (a 404 from an address that is not a score
            // server, say) is a server that cannot take it now, and the session waits.
            if (status is not (HttpStatusCode.OK or HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge
                    or HttpStatusCode.UnprocessableEntity))
                return Stop(count, ServerUnreachable, checking);
            if (serverBuild != null && BuildOf(bytes) == Replay.CurrentBuild)
            {
                // This build is newer than the server's (or the server's is): the session waits for one that knows it.
                Say($"leaderboard: a run waits: it was {UnknownBuild} ({serverBuild})");
                return Stop(count, UnknownBuild, checking);
            }
            var why = status == HttpStatusCode.OK ? reason : serverBuild != null ? UnknownBuild : reason ?? "refused";
            if (!Settle(path, why)) return Stop(count, ServerUnreachable, checking);
            count++;
        }
        WaitingBecause = checking > 0 ? Checking : null;
        return new Sent(count, false, false, checking);
    }

    /// <summary>Sends one request about a session: its status, the reason of an answer that does not rank it (the
    /// session's id for a "202"), and the build a refusal names; a status of 0 when the server did not
    /// answer.</summary>
    private static async Task<(HttpStatusCode, string?, string?)> AskAsync(HttpClient http,
        HttpRequestMessage request, CancellationToken ct)
    {
        try
        {
            using var answer = await http.SendAsync(request, ct);
            var build = answer.Headers.TryGetValues(ScoreServerApi.BuildHeader, out var builds)
                ? builds.FirstOrDefault() : null;
            return (answer.StatusCode, await ReasonOf(answer, ct), build);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return (0, null, null);
        }
    }

    /// <summary>A session the server has answered for good: ranked (no reason) it leaves the queue; otherwise it
    /// goes beside the replays with the reason. False when the file could not be moved or removed.</summary>
    private bool Settle(string path, string? reason)
    {
        if (reason == null) return Remove(path);
        Say($"leaderboard: a run was not ranked: {reason}");
        return Keep(path, reason);
    }

    private Sent Stop(int count, string why, int checking = 0)
    {
        WaitingBecause = why;
        return new Sent(count, true, false, checking);
    }

    /// <summary>The server's id of a sent session whose verdict is awaited; null when it was not sent (or the
    /// file cannot be read).</summary>
    private static string? SentId(string path)
    {
        try
        {
            var sent = Path.ChangeExtension(path, SentExtension);
            if (!File.Exists(sent)) return null;
            var id = File.ReadAllText(sent).Trim();
            return id.Length is > 0 and <= 64 && id.All(static c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')
                ? id : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static void KeepId(string path, string id)
    {
        try { File.WriteAllText(Path.ChangeExtension(path, SentExtension), id + "\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void Forget(string path)
    {
        try { File.Delete(Path.ChangeExtension(path, SentExtension)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void Say(string line)
    {
        if (refusalSaid) return;
        refusalSaid = true;
        log.WriteLine(line);
    }

    /// <summary>Why the server did not rank an answered session, or null when it did (the reason line of a
    /// refusal, the reason of a kept but unranked session); for a session stored to be re-played ("202"), its
    /// id.</summary>
    private static async Task<string?> ReasonOf(HttpResponseMessage answer, CancellationToken ct)
    {
        string text;
        try { text = await answer.Content.ReadAsStringAsync(ct); }
        catch (Exception e) when (e is HttpRequestException or IOException) { text = ""; }
        if (answer.StatusCode is not (HttpStatusCode.OK or HttpStatusCode.Accepted))
            return OneLine(text.Trim()) is { Length: > 0 } r ? r : "refused";
        try
        {
            var doc = System.Text.Json.JsonSerializer.Deserialize(text, ScoreServerJson.Default.SubmissionDocument);
            if (answer.StatusCode == HttpStatusCode.Accepted) return doc?.Session;
            return doc == null ? "the server's answer could not be read"
                : doc.Status == ScoreServerApi.Verified ? null : doc.Reason ?? doc.Status;
        }
        catch (System.Text.Json.JsonException) { return "the server's answer could not be read"; }
    }

    private static string? BuildOf(byte[] bytes)
    {
        try { return Replay.Read(bytes).Build; }
        catch (ReplayFormatException) { return null; }
    }

    /// <summary>Moves a session the server will never rank beside the replays, with its reason.</summary>
    private bool Keep(string path, string reason)
    {
        try
        {
            Directory.CreateDirectory(NotRanked);
            var kept = Path.Combine(NotRanked, Path.GetFileName(path));
            File.WriteAllText(Path.ChangeExtension(kept, ".txt"), reason + "\n");
            File.Move(path, kept, overwrite: true);
            Forget(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static bool Remove(string path)
    {
        try
        {
            File.Delete(path);
            Forget(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
