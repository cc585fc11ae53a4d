using System.Security.Cryptography;
using System.Text;
using Plummet.Services;

namespace Plummet.Server;

/// <summary>
/// Player ids and secret tokens. A token is 256 random bits, shown once to the game that asked for it; the server
/// keeps only its SHA-256, which is enough for a secret this long (no word list reaches it), so a leaked store
/// signs nobody in.
/// </summary>
internal static class Credentials
{
    private const int IdBytes = 12, TokenBytes = 32;
    /// <summary>Base64url lengths of the two, without padding.</summary>
    internal const int IdLength = 16, TokenLength = 43;

    internal static string NewId() => Base64Url(RandomNumberGenerator.GetBytes(IdBytes));
    internal static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(TokenBytes));

    internal static string Hash(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(token)));

    internal static bool Matches(string token, string storedHash)
    {
        var stored = Convert.FromHexString(storedHash);
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.ASCII.GetBytes(token)), stored);
    }

    /// <summary>Splits an <c>Authorization: Bearer ID.TOKEN</c> header; false when it is not one.</summary>
    internal static bool TryParse(string? header, out string id, out string token)
    {
        id = token = "";
        var prefix = ScoreServerApi.Scheme + " ";
        if (header == null || !header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return false;
        var value = header.AsSpan(prefix.Length).Trim();
        var dot = value.IndexOf('.');
        if (dot != IdLength || value.Length != IdLength + 1 + TokenLength) return false;
        if (!IsBase64Url(value[..dot]) || !IsBase64Url(value[(dot + 1)..])) return false;
        id = value[..dot].ToString();
        token = value[(dot + 1)..].ToString();
        return true;
    }

    internal static bool IsId(string s) => s.Length == IdLength && IsBase64Url(s);

    private static bool IsBase64Url(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return s.Length > 0;
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
