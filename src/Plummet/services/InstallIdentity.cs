using System.Security.Cryptography;
using Plummet.Engine;

namespace Plummet.Services;

/// <summary>
/// The identity of this install of the game on a score server: 128 random bits made at the first start with a
/// server configured, kept in the data folder ("LeaderboardInstall.txt"), registered with the player at sign-up
/// and mixed into every session's seed. The server binds an install to one player, so a recording re-plays its
/// world only for the player whose install made it. It is no secret (every replay carries it).
/// </summary>
public static class InstallIdentity
{
    public const string FileName = "LeaderboardInstall.txt";
    private const int Length = 32;

    /// <summary>The install's identity for playing with <paramref name="server"/>: empty with no server (the
    /// seed is then the session's own), else the kept one, made now when there is none or it is damaged.</summary>
    public static string For(string dataFolder, Uri? server, TextWriter log)
    {
        if (server == null) return "";
        var path = Path.Combine(dataFolder, FileName);
        if (Read(path) is { } kept) return kept;
        var made = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(Length / 2));
        try
        {
            Directory.CreateDirectory(dataFolder);
            var temp = path + ".new";
            File.WriteAllText(temp, made + "\n");
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.WriteLine($"leaderboard: cannot keep this install's identity in {path}: {e.Message}");
        }
        return made;
    }

    /// <summary>Removes the kept identity: the next start makes a new one.</summary>
    public static void Forget(string dataFolder)
    {
        try { File.Delete(Path.Combine(dataFolder, FileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The kept identity in the data folder; null when there is none or it is not one.</summary>
    public static string? Kept(string dataFolder) => Read(Path.Combine(dataFolder, FileName));

    private static string? Read(string path)
    {
        try
        {
            if (Files.KindOf(path) != FileKind.Regular) return null;
            var text = System.Text.Encoding.ASCII.GetString(Files.ReadRegular(path, 256)).Trim();
            return IsIdentity(text) ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>What an install identity looks like: 32 lower-case hexadecimal digits.</summary>
    public static bool IsIdentity(string? s)
    {
        if (s is not { Length: Length }) return false;
        foreach (var c in s)
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }
}
