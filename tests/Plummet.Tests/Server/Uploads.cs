using System.Net;
using System.Net.Http.Json;
using Plummet.Services;

namespace Plummet.Tests.Server;

/// <summary>Sending a session as the game does: the server stores it and answers "202", and the verdict is asked
/// for until it comes.</summary>
public static class Uploads
{
    /// <summary>Posts a session with the client's credential; the first answer's status and document.</summary>
    public static async Task<(HttpStatusCode Status, SubmissionDocument? Answer, string Text)> PostAsync(
        HttpClient client, byte[] session)
    {
        using var answer =
            await client.PostAsync(ScoreServerApi.Sessions.TrimStart('/'), new ByteArrayContent(session));
        var text = await answer.Content.ReadAsStringAsync();
        var doc = answer.StatusCode is HttpStatusCode.OK or HttpStatusCode.Accepted
            ? System.Text.Json.JsonSerializer.Deserialize(text, ScoreServerJson.Default.SubmissionDocument) : null;
        return (answer.StatusCode, doc, text);
    }

    /// <summary>Asks for a session's verdict until it has one (or <paramref name="within"/> is over, which
    /// fails).</summary>
    public static async Task<SubmissionDocument> VerdictAsync(HttpClient client, string session,
        TimeSpan? within = null)
    {
        var until = DateTime.UtcNow + (within ?? TimeSpan.FromSeconds(120));
        while (true)
        {
            using var answer = await client.GetAsync(ScoreServerApi.Session(session).TrimStart('/'));
            if (answer.StatusCode == HttpStatusCode.OK)
                return (await answer.Content.ReadFromJsonAsync(ScoreServerJson.Default.SubmissionDocument))!;
            // Asking often spends the player's allowance of requests, as a game's asking would.
            if (answer.StatusCode != HttpStatusCode.TooManyRequests)
                Assert.Equal(HttpStatusCode.Accepted, answer.StatusCode);
            Assert.True(DateTime.UtcNow < until, $"session {session} is still waiting");
            await Task.Delay(answer.StatusCode == HttpStatusCode.TooManyRequests ? 1000 : 100);
        }
    }

    /// <summary>Posts a session and waits for its verdict: the answer is "202" waiting, or "200" for bytes the
    /// player sent before.</summary>
    public static async Task<SubmissionDocument> SendAsync(HttpClient client, byte[] session)
    {
        var (status, doc, text) = await PostAsync(client, session);
        Assert.True(status is HttpStatusCode.Accepted or HttpStatusCode.OK, $"{status}: {text}");
        if (status == HttpStatusCode.Accepted) Assert.Equal(ScoreServerApi.Waiting, doc!.Status);
        return doc!.Status == ScoreServerApi.Waiting ? await VerdictAsync(client, doc.Session) : doc;
    }
}
