using System.Globalization;
using System.Text.Json;
using Plummet.Engine;

namespace Plummet.Settings;

/// <summary>
/// Values of the build that the player never sees: the store and social pages the offers open, the advertising
/// game identifier, the rewarded-video placement and the leaderboard identifier, and three values of the desktop
/// providers (the name the local player appears under, a switch that takes the advertising provider offline, the
/// score server's address). They come from <see cref="FileName"/> beside the program, and an environment variable
/// of the same meaning wins over the file, so a packager can point a build elsewhere without rebuilding.
/// A player cannot mend a build's file, so nothing in it keeps the game from starting: a file that cannot be read,
/// or a value that is not what it should be, is said in one line naming the file or variable and the key, and that
/// value takes its default. An unset address opens nothing and the offers still pay; an unset server keeps the
/// leaderboard on this computer, so a mistyped address never sends scores anywhere.
/// </summary>
public sealed record BuildSettings
{
    public const string FileName = "plummet.settings.json";

    public const string StoreKey = "storeUrl";
    public const string SocialKey = "socialUrl";
    public const string GameIdKey = "advertisingGameId";
    public const string PlacementKey = "rewardedVideoPlacement";
    public const string LeaderboardKey = "leaderboardId";
    public const string PlayerNameKey = "playerName";
    public const string AdsOfflineKey = "advertisingOffline";
    public const string ServerKey = "leaderboardServer";

    public const string StoreVariable = "PLUMMET_STORE_URL";
    public const string SocialVariable = "PLUMMET_SOCIAL_URL";
    public const string GameIdVariable = "PLUMMET_ADVERTISING_GAME_ID";
    public const string PlacementVariable = "PLUMMET_REWARDED_VIDEO_PLACEMENT";
    public const string LeaderboardVariable = "PLUMMET_LEADERBOARD_ID";
    public const string PlayerNameVariable = "PLUMMET_PLAYER_NAME";
    public const string AdsOfflineVariable = "PLUMMET_ADVERTISING_OFFLINE";
    public const string ServerVariable = "PLUMMET_LEADERBOARD_SERVER";

    public const int GameIdLength = 7;
    public const int LeaderboardIdLength = 18;
    public const int MaxPlacementLength = 64;
    public const int MaxPlayerNameLength = 24;
    /// <summary>A handful of short values fit in far less; a bigger file is not ours.</summary>
    private const int MaxFileBytes = 64 * 1024;

    /// <summary>What a build without a settings file uses.</summary>
    public static readonly BuildSettings Defaults = new();

    /// <summary>The store page address, an absolute http or https address, or null.</summary>
    public string? StoreUrl { get; init; }
    /// <summary>The social page address, an absolute http or https address, or null.</summary>
    public string? SocialUrl { get; init; }
    public string GameId { get; init; } = "5083917";
    public string Placement { get; init; } = "video";
    public string LeaderboardId { get; init; } = "PlummetBestScore01";
    /// <summary>The name the local player is shown under; null for the operating system's user name.</summary>
    public string? PlayerName { get; init; }
    public bool AdsOffline { get; init; }
    /// <summary>The score server's address, ending in '/'; null keeps the leaderboard in the local store.</summary>
    public Uri? LeaderboardServer { get; init; }

    /// <summary>The settings file of this program.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Reads the file (a missing one gives the defaults) and lays the environment's values over it.
    /// Each problem is written to <paramref name="problems"/> as one line, and the value concerned keeps its
    /// default.</summary>
    public static BuildSettings Load(string path, Func<string, string?> environment, TextWriter problems)
    {
        var file = ReadFile(path, problems);
        var d = Defaults;
        // A value given but unusable is reported and dropped; null means not given or dropped.
        string? Pick(string key, string variable, Func<string, bool> valid, string expected, bool showValue = true)
        {
            string? value;
            string where;
            var v = environment(variable);
            if (!string.IsNullOrWhiteSpace(v))
            {
                (value, where) = (v, $"{variable} ({key})");
            }
            else
            {
                where = $"{key} in {path}";
                if (file == null) return null;
                try
                {
                    if (!file.Value.TryGetProperty(key, out var e)) return null;
                    if (e.ValueKind != JsonValueKind.String)
                    {
                        Report(problems, $"{where} must be a text in quotes; it takes its default");
                        return null;
                    }
                    value = e.GetString()!;
                }
                catch (InvalidOperationException)
                {
                    // Well-formed JSON may still escape half a character ("\ud800"), which no text can hold.
                    Report(problems, $"{where} holds an escape that is not a character; it takes its default");
                    return null;
                }
            }
            if (valid(value)) return value;
            var got = showValue ? $", got {Shown(value)}" : "";
            Report(problems, $"{where} must be {expected}{got}; it takes its default");
            return null;
        }

        const string web = "an absolute http or https address";
        return new BuildSettings
        {
            StoreUrl = Pick(StoreKey, StoreVariable, IsWebAddress, web)?.Trim(),
            SocialUrl = Pick(SocialKey, SocialVariable, IsWebAddress, web)?.Trim(),
            GameId = Pick(GameIdKey, GameIdVariable, IsGameId, $"{GameIdLength} decimal digits") ?? d.GameId,
            Placement = Pick(PlacementKey, PlacementVariable, s => IsIdentifier(s, 1, MaxPlacementLength),
                $"1 to {MaxPlacementLength} letters, digits, '_' or '-'") ?? d.Placement,
            LeaderboardId = Pick(LeaderboardKey, LeaderboardVariable,
                s => IsIdentifier(s, LeaderboardIdLength, LeaderboardIdLength),
                $"{LeaderboardIdLength} letters, digits, '_' or '-'") ?? d.LeaderboardId,
            PlayerName = Pick(PlayerNameKey, PlayerNameVariable, IsPlayerName,
                $"1 to {MaxPlayerNameLength} printable characters"),
            AdsOffline = Pick(AdsOfflineKey, AdsOfflineVariable, s => s is "true" or "1" or "false" or "0",
                "true or false") is "true" or "1",
            // The address is not repeated: one with a user in it would put a password on the screen.
            LeaderboardServer = Pick(ServerKey, ServerVariable, s => ServerAddress(s) != null,
                web + " without a user, query or fragment", showValue: false) is { } server
                ? ServerAddress(server) : null,
        };
    }

    /// <summary>Only absolute web addresses are kept: anything else could name a file or a program to run.</summary>
    private static bool IsWebAddress(string s) =>
        Uri.TryCreate(s.Trim(), UriKind.Absolute, out var uri) && IsWebScheme(uri);

    private static bool IsWebScheme(Uri uri) => uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp;

    /// <summary>An absolute http or https address with nothing after the path, ending in '/' so that the server's
    /// addresses go under it; null for anything else.</summary>
    private static Uri? ServerAddress(string s)
    {
        if (!Uri.TryCreate(s, UriKind.Absolute, out var uri) || !IsWebScheme(uri)
            || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
            return null;
        return uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
    }

    public static bool IsGameId(string s)
    {
        if (s.Length != GameIdLength) return false;
        foreach (var c in s)
            if (c is < '0' or > '9') return false;
        return true;
    }

    private static bool IsIdentifier(string s, int min, int max)
    {
        if (s.Length < min || s.Length > max) return false;
        foreach (var c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return false;
        return true;
    }

    /// <summary>A name that fits a leaderboard row: no control or invisible characters, not blank.</summary>
    public static bool IsPlayerName(string s)
    {
        if (s.Length is 0 or > MaxPlayerNameLength || string.IsNullOrWhiteSpace(s) || s.Trim() != s) return false;
        foreach (var c in s)
            if (char.IsControl(c) || char.IsSurrogate(c) || char.GetUnicodeCategory(c) is UnicodeCategory.Format)
                return false;
        return true;
    }

    /// <summary>A value as quoted text, cut short and with anything unprintable escaped, so the report stays one
    /// clean line.</summary>
    private static string Shown(string value) =>
        JsonSerializer.Serialize(value.Length > 40 ? value[..40] + "…" : value, SettingsJson.Default.String);

    private static void Report(TextWriter problems, string line)
    {
        var clean = new string(line.Select(static c => char.IsControl(c) ? ' ' : c).ToArray());
        problems.WriteLine($"Plummet: {clean}");
    }

    /// <summary>The settings document's root object; null when there is none or it cannot be used (said).</summary>
    private static JsonElement? ReadFile(string path, TextWriter problems)
    {
        string text;
        try
        {
            if (Files.KindOf(path) == FileKind.Missing) return null;
            // Only a regular file is read, and never past the cap: a pipe or a device there must not hang or
            // fill the memory.
            text = Files.ReadText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException
                                      or NotSupportedException)
        {
            Report(problems, $"cannot read {path}: {e.Message}; the file's settings take their defaults");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc.RootElement.Clone();
            Report(problems, $"{path} must hold one JSON object; the file's settings take their defaults");
            return null;
        }
        catch (JsonException e)
        {
            Report(problems, $"{path} is not valid JSON: {e.Message}; the file's settings take their defaults");
            return null;
        }
    }
}
