using System.Globalization;
using System.Net.Http.Headers;
using System.Net;
using Plummet.Replays;

namespace Plummet.Services;

/// <summary>
/// The finished sessions waiting to go up to the score server, oldest first, one file each in the data folder's
/// "LeaderboardQueue". They go in the order they were played, since the server ranks a session only when it starts
/// where the one before it ended; a session stays until the server has answered it for good, so sessions played
/// offline go up when the server answers again.
/// </summary>
public sealed class SubmissionQueue
{
    public const string FolderName = "LeaderboardQueue";
    private static int added;

    public SubmissionQueue(string dataFolder) => Folder = Path.Combine(dataFolder, FolderName);

    public string Folder { get; }

    /// <summary>The waiting sessions' files, oldest first.</summary>
    public IReadOnlyList<string> Waiting()
    {
        if (!Directory.Exists(Folder)) return [];
        var all = Directory.GetFiles(Folder, "*" + Replay.Extension);
        Array.Sort(all, StringComparer.Ordinal);
        return all;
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

    /// <summary>What sending the queue came to: how many went up, and whether it stopped early because the server
    /// did not answer, asked to wait, or no longer knows the credential.</summary>
    public readonly record struct Sent(int Count, bool Stopped, bool Unauthorized);

    /// <summary>Sends the waiting sessions in order. A session the server answered (ranked or not) or refused for
    /// good leaves the queue; anything else stops the sending, and the rest wait for the next time.</summary>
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
                return new Sent(count, true, false);
            }
            using var request = ScoreServerApi.Signed(HttpMethod.Post, server, ScoreServerApi.Sessions, who);
            request.Content = new ByteArrayContent(bytes);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            HttpStatusCode status;
            try
            {
                using var answer = await http.SendAsync(request, ct);
                status = answer.StatusCode;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                return new Sent(count, true, false);
            }
            if (status == HttpStatusCode.Unauthorized) return new Sent(count, true, true);
            if ((int)status >= 500 || status is HttpStatusCode.TooManyRequests or HttpStatusCode.RequestTimeout)
                return new Sent(count, true, false);
            // Answered, or refused for good (not a recording, another build): it will never be taken.
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new Sent(count, true, false);
            }
            count++;
        }
        return new Sent(count, false, false);
    }
}
