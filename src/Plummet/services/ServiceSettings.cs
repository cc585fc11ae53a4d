using System.Text.Json;
using System.Text.Json.Serialization;
using Plummet.Engine;

namespace Plummet;

/// <summary>
/// The values the outside services need: the advertising game identifier, the rewarded-video placement and the
/// leaderboard identifier (values of the build), and two values of the desktop providers (the name the local
/// player appears under, and a switch that takes the advertising provider offline). They sit in the same settings
/// file beside the program as the web addresses (<see cref="BuildSettings.FileName"/>), each overridable by an
/// environment variable. Unlike the addresses, a bad value here is refused: a build that reports to the wrong
/// leaderboard or asks for a placement that does not exist would fail quietly forever, so start-up stops instead
/// and names the setting.
/// </summary>
public sealed class ServiceSettings
{
    public const string GameIdKey = "advertisingGameId";
    public const string PlacementKey = "rewardedVideoPlacement";
    public const string LeaderboardKey = "leaderboardId";
    public const string PlayerNameKey = "playerName";
    public const string AdsOfflineKey = "advertisingOffline";
    public const string ServerKey = "leaderboardServer";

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
    private const int MaxFileBytes = 64 * 1024;

    private static ServiceSettings? current;

    /// <summary>What a build without a settings file uses.</summary>
    public static readonly ServiceSettings Defaults = new("5083917", "video", "PlummetBestScore01", null, false);

    public ServiceSettings(string gameId, string placement, string leaderboardId, string? playerName, bool adsOffline, Uri? leaderboardServer = null)
    {
        LeaderboardServer = leaderboardServer;
        GameId = gameId;
        Placement = placement;
        LeaderboardId = leaderboardId;
        PlayerName = playerName;
        AdsOffline = adsOffline;
    }

    public string GameId { get; }
    public string Placement { get; }
    public string LeaderboardId { get; }
    /// <summary>The name the local player is shown under; null for the operating system's user name.</summary>
    public string? PlayerName { get; }
    public bool AdsOffline { get; }
    /// <summary>The score server's address; null keeps the leaderboard in the local store.</summary>
    public Uri? LeaderboardServer { get; }

    /// <summary>The settings in force: what start-up loaded, or the defaults where nothing was loaded (tests).</summary>
    public static ServiceSettings Current
    {
        get => current ?? Defaults;
        set => current = value;
    }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, BuildSettings.FileName);

    /// <summary>Loads the settings of this program into <see cref="Current"/>; the reason when a value is bad.</summary>
    public static string? LoadForStartup()
    {
        try
        {
            Current = Load(DefaultPath, Environment.GetEnvironmentVariable);
            return null;
        }
        catch (ServiceSettingsException e)
        {
            return e.Message;
        }
    }

    /// <summary>Reads the file (a missing file gives the defaults) and lays the environment's values over it.
    /// Throws <see cref="ServiceSettingsException"/> naming the first bad setting.</summary>
    public static ServiceSettings Load(string path, Func<string, string?> environment)
    {
        var file = ReadFile(path);
        string? Pick(string key, string variable)
        {
            var v = environment(variable);
            if (!string.IsNullOrEmpty(v)) return v;
            if (file == null || !file.Value.TryGetProperty(key, out var e)) return null;
            if (e.ValueKind != JsonValueKind.String)
                throw new ServiceSettingsException($"{key} in {BuildSettings.FileName} must be a text in quotes");
            return e.GetString();
        }

        var gameId = Pick(GameIdKey, GameIdVariable) ?? Defaults.GameId;
        if (!IsGameId(gameId))
            throw Bad(GameIdKey, GameIdVariable, gameId, $"{GameIdLength} decimal digits");
        var placement = Pick(PlacementKey, PlacementVariable) ?? Defaults.Placement;
        if (!IsIdentifier(placement, 1, MaxPlacementLength))
            throw Bad(PlacementKey, PlacementVariable, placement, $"1 to {MaxPlacementLength} letters, digits, '_' or '-'");
        var leaderboard = Pick(LeaderboardKey, LeaderboardVariable) ?? Defaults.LeaderboardId;
        if (!IsIdentifier(leaderboard, LeaderboardIdLength, LeaderboardIdLength))
            throw Bad(LeaderboardKey, LeaderboardVariable, leaderboard, $"{LeaderboardIdLength} letters, digits, '_' or '-'");
        var name = Pick(PlayerNameKey, PlayerNameVariable);
        if (name != null && !IsPlayerName(name))
            throw Bad(PlayerNameKey, PlayerNameVariable, name, $"1 to {MaxPlayerNameLength} printable characters");
        var offline = Pick(AdsOfflineKey, AdsOfflineVariable) switch
        {
            null or "false" or "0" => false,
            "true" or "1" => true,
            var v => throw Bad(AdsOfflineKey, AdsOfflineVariable, v, "true or false"),
        };
        var server = Pick(ServerKey, ServerVariable) is { } address ? ServerAddress(address) : null;
        return new ServiceSettings(gameId, placement, leaderboard, name, offline, server);
    }

    /// <summary>An absolute http or https address with nothing after the path, where the server's addresses
    /// are put under it.</summary>
    private static Uri ServerAddress(string s)
    {
        if (!Uri.TryCreate(s, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
            throw Bad(ServerKey, ServerVariable, s, "an absolute http or https address");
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
            if (char.IsControl(c) || char.IsSurrogate(c) || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.Format)
                return false;
        return true;
    }

    private static ServiceSettingsException Bad(string key, string variable, string value, string expected)
    {
        // Show the value as text, with anything unprintable escaped, so the message itself stays one clean line.
        var shown = JsonSerializer.Serialize(value.Length > 40 ? value[..40] + "…" : value, SettingsJson.Default.String);
        return new ServiceSettingsException($"setting {key} ({variable}) must be {expected}, got {shown}");
    }

    /// <summary>The settings document's root object; null when there is no file. A file that cannot be read or is
    /// not a JSON object is refused: the build's values would otherwise be replaced by defaults unnoticed.</summary>
    private static JsonElement? ReadFile(string path)
    {
        string text;
        try
        {
            if (Files.KindOf(path) == FileKind.Missing) return null;
            // Only a regular file is read, and never past the cap: a pipe or a device there must not hang or
            // fill the memory.
            text = Files.ReadText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServiceSettingsException($"cannot read {BuildSettings.FileName}: {e.Message}");
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ServiceSettingsException($"{BuildSettings.FileName} must hold one JSON object");
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new ServiceSettingsException($"{BuildSettings.FileName} is not valid JSON: {e.Message}");
        }
    }
}

public sealed class ServiceSettingsException(string message) : Exception(message);

/// <summary>The serializer code for what the settings write, made at build time rather than by reflection.</summary>
[JsonSerializable(typeof(string))]
internal sealed partial class SettingsJson : JsonSerializerContext;
