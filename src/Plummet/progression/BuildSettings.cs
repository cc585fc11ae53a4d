using System.Text.Json;
using Plummet.Engine;

namespace Plummet;

/// <summary>
/// Values of the build that the player never sees: the store page that the rate offer opens and the game's social
/// page. They come from <see cref="FileName"/> beside the program, and an environment variable of the same meaning
/// wins over the file, so a packager can point a build elsewhere without rebuilding. Anything unreadable leaves the
/// address unset; an unset address opens nothing, and the offers still pay.
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "plummet.settings.json";
    public const string StoreVariable = "PLUMMET_STORE_URL";
    public const string SocialVariable = "PLUMMET_SOCIAL_URL";
    private const string StoreKey = "storeUrl";
    private const string SocialKey = "socialUrl";
    /// <summary>Two addresses fit in far less; a bigger file is not ours.</summary>
    private const int MaxFileBytes = 64 * 1024;

    private static BuildSettings? current;

    public BuildSettings(string? storeUrl, string? socialUrl)
    {
        StoreUrl = WebAddress(storeUrl);
        SocialUrl = WebAddress(socialUrl);
    }

    public static readonly BuildSettings None = new(null, null);

    /// <summary>The store page address, an absolute http or https address, or null.</summary>
    public string? StoreUrl { get; }

    /// <summary>The social page address, an absolute http or https address, or null.</summary>
    public string? SocialUrl { get; }

    /// <summary>The settings of this program, read once from beside it and the environment. Tests may replace them.</summary>
    public static BuildSettings Current
    {
        get => current ??= Load(Path.Combine(AppContext.BaseDirectory, FileName), Environment.GetEnvironmentVariable);
        set => current = value;
    }

    /// <summary>Reads the file (missing or bad: no addresses) and lays the environment's values over it.</summary>
    public static BuildSettings Load(string path, Func<string, string?> environment)
    {
        var fromFile = ReadFile(path);
        var store = environment(StoreVariable);
        var social = environment(SocialVariable);
        return new BuildSettings(
            string.IsNullOrWhiteSpace(store) ? fromFile.StoreUrl : store,
            string.IsNullOrWhiteSpace(social) ? fromFile.SocialUrl : social);
    }

    /// <summary>The addresses of a settings document; a document that is not a JSON object gives none.</summary>
    public static BuildSettings Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return None;
            return new BuildSettings(StringMember(doc.RootElement, StoreKey), StringMember(doc.RootElement, SocialKey));
        }
        catch (JsonException)
        {
            return None;
        }
    }

    private static BuildSettings ReadFile(string path)
    {
        try
        {
            if (Files.KindOf(path) != FileKind.Regular) return None;
            return Parse(Files.ReadText(path, MaxFileBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return None;
        }
    }

    private static string? StringMember(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>Only absolute web addresses are kept: anything else could name a file or a program to run.</summary>
    private static string? WebAddress(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return null;
        s = s.Trim();
        return Uri.TryCreate(s, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) ? s : null;
    }
}
