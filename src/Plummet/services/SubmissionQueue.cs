using System.Globalization;
using System.Net.Http.Headers;
using System.Net;
using Plummet.Replays;

namespace Plummet.Services;

/// <summary>
/// The sessions waiting to go up to the score server, oldest first, one file each in the data folder's
/// "LeaderboardQueue". They go in the order they were played, since a session ranks only from a state the ones
/// before it reached. Nothing unsent is ever deleted: a session stays until the server ranks it, or, when the
/// server answers that it will never rank it, moves to "replays/not-ranked" beside the other replays, with the
/// server's reason in a text file of the same name. A session of this very build that the server refuses as
/// another build's waits for a server that knows it; the server being busy, down or unreachable stops the sending
/// until the next time. <see cref="Status"/> says in one line what waits or was not ranked and why, and the first
/// refusal of a program run is said once on the log.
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

    public const string ServerBusy = "the server is busy";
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
        var waiting = Waiting().Count;
        if (waiting > 0)
            return $"{Runs(waiting)} waiting: {WaitingBecause ?? "not sent yet"}";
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

    /// <summary>What sending the queue came to: how many the server answered for good (ranked or not), and
    /// whether it stopped early because the server did not answer, asked to wait, or no longer knows the
    /// credential.</summary>
    public readonly record struct Sent(int Count, bool Stopped, bool Unauthorized);

    /// <summary>Sends the waiting sessions in order. A session the server ranked leaves the queue; one it
    /// answered it will never rank moves to <see cref="NotRanked"/>; anything else stops the sending, and the rest
    /// wait for the next time.</summary>
    public async Task<Sent> SendAsync(HttpClient http, Uri server, CredentialDocument who,
        CancellationToken ct = default)
    {
        var count = 0;
        foreach (var path in Waiting())
        {
            byte[] bytes;
            try { bytes = await File.ReadAllBytesAsync(path, ct); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Stop(count, ServerUnreachable);
            }
            using var request = ScoreServerApi.Signed(HttpMethod.Post, server, ScoreServerApi.Sessions, who);
            request.Content = new ByteArrayContent(bytes);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            HttpStatusCode status;
            string? reason;
            string? serverBuild = null;
            try
            {
                using var answer = await http.SendAsync(request, ct);
                status = answer.StatusCode;
                if (answer.Headers.TryGetValues(ScoreServerApi.BuildHeader, out var builds))
                    serverBuild = builds.FirstOrDefault();
                reason = await ReasonOf(answer, ct);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                return Stop(count, ServerUnreachable);
            }
            if (status == HttpStatusCode.Unauthorized) return new Sent(count, true, true);
            if (status == HttpStatusCode.ServiceUnavailable || status == HttpStatusCode.TooManyRequests)
                return Stop(count, ServerBusy);
            // Only these say the session itself is wrong; anything else (a 404 from an address that is not a score
            // server, say) is a server that cannot take it now, and the session waits.
            if (status is not (HttpStatusCode.OK or HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge
                    or HttpStatusCode.UnprocessableEntity))
                return Stop(count, ServerUnreachable);
            if (serverBuild != null && BuildOf(bytes) == Replay.CurrentBuild)
            {
                // This build is newer than the server's (or the server's is): the session waits for one that knows it.
                Say($"leaderboard: a run waits: it was {UnknownBuild} ({serverBuild})");
                return Stop(count, UnknownBuild);
            }
            if (status != HttpStatusCode.OK || reason != null)
            {
                var why = status == HttpStatusCode.OK ? reason!
                    : serverBuild != null ? UnknownBuild : reason ?? "refused";
                Say($"leaderboard: a run was not ranked: {why}");
                if (!Keep(path, why)) return Stop(count, ServerUnreachable);
            }
            else if (!Remove(path)) return Stop(count, ServerUnreachable);
            count++;
        }
        WaitingBecause = null;
        return new Sent(count, false, false);
    }

    private Sent Stop(int count, string why)
    {
        WaitingBecause = why;
        return new Sent(count, true, false);
    }

    private void Say(string line)
    {
        if (refusalSaid) return;
        refusalSaid = true;
        log.WriteLine(line);
    }

    /// <summary>Why the server did not rank an answered session, or null when it did (the reason line of a
    /// refusal, the reason of a kept but unranked session).</summary>
    private static async Task<string?> ReasonOf(HttpResponseMessage answer, CancellationToken ct)
    {
        string text;
        try { text = await answer.Content.ReadAsStringAsync(ct); }
        catch (Exception e) when (e is HttpRequestException or IOException) { text = ""; }
        if (answer.StatusCode != HttpStatusCode.OK) return OneLine(text.Trim()) is { Length: > 0 } r ? r : "refused";
        try
        {
            var doc = System.Text.Json.JsonSerializer.Deserialize(text, ScoreServerJson.Default.SubmissionDocument);
            return doc == null ? "the server's answer could not be read"
                : doc.Status == "verified" ? null : doc.Reason ?? doc.Status;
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
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static bool Remove(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
