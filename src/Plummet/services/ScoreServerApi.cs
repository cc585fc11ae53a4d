using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace Plummet.Services;

/// <summary>
/// What the game and the score server say to each other: the addresses, the documents (JSON, written by the
/// source generator so the game stays free of reflection) and the rules both sides apply to names and credentials.
/// </summary>
public static class ScoreServerApi
{
    public const string Players = "/v1/players";
    public const string Me = "/v1/players/me";

    /// <summary>The periods a board is kept for besides all time (a null period), in UTC: the day from midnight, the
    /// week from Monday; and the day's daily shaft, whose board ranks only the daily runs of that day.</summary>
    public const string Daily = "day", Weekly = "week", DailyShaft = "shaft";

    /// <summary>The best <paramref name="count"/> of a board: all time, or of the period (<see cref="Daily"/>,
    /// <see cref="Weekly"/>) that holds <paramref name="on"/> (today when null); after <paramref name="after"/>,
    /// the <see cref="BoardDocument.Next"/> of the page before.</summary>
    public static string Top(string board, int count, string? after = null, string? period = null,
        DateOnly? on = null) =>
        $"/v1/boards/{Uri.EscapeDataString(board)}/top?count={count.ToString(CultureInfo.InvariantCulture)}"
        + (after == null ? "" : "&after=" + Uri.EscapeDataString(after)) + Period(period, on);

    public static string Around(string board, string player, int around, string? period = null, DateOnly? on = null) =>
        $"/v1/boards/{Uri.EscapeDataString(board)}/players/{Uri.EscapeDataString(player)}"
        + $"?around={around.ToString(CultureInfo.InvariantCulture)}" + Period(period, on);

    private static string Period(string? period, DateOnly? on) =>
        (period == null ? "" : "&period=" + period)
        + (on is { } day ? "&on=" + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "");

    /// <summary>Where the game uploads each finished session, in the order they were played.</summary>
    public const string Sessions = "/v1/sessions";

    /// <summary>An uploaded session's verdict so far, for the player who sent it.</summary>
    public static string Session(string session) => $"/v1/sessions/{Uri.EscapeDataString(session)}";

    /// <summary>The statuses of a submission the game acts on: ranked, and stored but not re-played yet (answered
    /// 202); any other is kept on the server but not ranked, with a reason.</summary>
    public const string Verified = "verified", Waiting = "waiting";

    /// <summary>The header of a refusal for another build: the build the server re-plays.</summary>
    public const string BuildHeader = "Plummet-Build";

    public static string Replay(string session) => $"/v1/sessions/{Uri.EscapeDataString(session)}/replay";

    /// <summary>The scheme of the credential header: <c>Authorization: Bearer PLAYER.TOKEN</c>.</summary>
    public const string Scheme = "Bearer";

    public static string Credential(string player, string token) => player + "." + token;

    /// <summary>The address of <paramref name="path"/> on <paramref name="server"/>, below the server's own
    /// path.</summary>
    public static Uri At(Uri server, string path) => new(server, path.TrimStart('/'));

    /// <summary>A request to <paramref name="path"/> on <paramref name="server"/> that carries the player's
    /// credential.</summary>
    public static HttpRequestMessage Signed(HttpMethod method, Uri server, string path, CredentialDocument who) =>
        new(method, At(server, path))
        {
            Headers = { Authorization = new AuthenticationHeaderValue(Scheme, Credential(who.Id, who.Token)) },
        };

    /// <summary>Longest name kept; longer ones are cut.</summary>
    public const int MaxNameLength = 24;

    /// <summary>
    /// A name as the board keeps it: characters that draw nothing or reorder the text around them (controls,
    /// format characters such as direction overrides and zero widths, lone surrogates) are dropped, runs of
    /// white space become one space, and the rest is trimmed and cut to <see cref="MaxNameLength"/>, never inside a
    /// surrogate pair. Null when nothing is left.
    /// </summary>
    public static string? CleanName(string? name)
    {
        if (name == null) return null;
        var b = new StringBuilder(Math.Min(name.Length, 4 * MaxNameLength));
        var space = false;
        for (var i = 0; i < name.Length && b.Length <= MaxNameLength; i++)
        {
            var c = name[i];
            if (char.IsWhiteSpace(c))
            {
                space = b.Length > 0;
                continue;
            }
            var pair = char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]);
            if (pair
                    ? IsInvisible(CharUnicodeInfo.GetUnicodeCategory(name, i))
                    : char.IsSurrogate(c) || IsInvisible(char.GetUnicodeCategory(c)))
            {
                if (pair) i++;
                continue;
            }
            if (space) b.Append(' ');
            space = false;
            b.Append(c);
            if (pair) b.Append(name[++i]);
        }
        var cut = Math.Min(b.Length, MaxNameLength);
        if (cut < b.Length && char.IsLowSurrogate(b[cut])) cut--;
        var clean = b.ToString(0, cut).TrimEnd();
        return clean.Length == 0 ? null : clean;
    }

    private static bool IsInvisible(UnicodeCategory c) =>
        c is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned;
}
