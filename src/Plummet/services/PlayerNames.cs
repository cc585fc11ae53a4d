using System.Globalization;
using System.Security.Cryptography;

namespace Plummet.Services;

/// <summary>
/// The name the player goes by on a score server, kept in the data folder beside the credential, never in the save
/// file: the name chosen in the game, else the configured <c>playerName</c>, else a neutral one made from a number
/// drawn once and kept ("Player 4821"), never the computer's login name. It also keeps whether the player was asked
/// for a name and whether they left the board.
/// </summary>
public sealed class PlayerNames
{
    /// <summary>The file in the data folder.</summary>
    public const string FileName = "LeaderboardName.json";

    private readonly string path;
    private readonly string? configured;
    private NameDocument doc;

    public PlayerNames(string dataFolder, string? configuredName)
    {
        path = Path.Combine(dataFolder, FileName);
        configured = ScoreServerApi.CleanName(configuredName);
        var kept = PrivateJson.Read(path, ScoreServerJson.Default.NameDocument);
        doc = kept is { Number: >= 1000 and <= 9999 } ? kept with { Chosen = ScoreServerApi.CleanName(kept.Chosen) }
            : new NameDocument(RandomNumberGenerator.GetInt32(1000, 10000), null, false, false);
        if (kept == null || kept.Number != doc.Number)
            PrivateJson.Write(path, doc, ScoreServerJson.Default.NameDocument);
    }

    /// <summary>The neutral name of this data folder.</summary>
    public string Generated => "Player " + doc.Number.ToString(CultureInfo.InvariantCulture);

    /// <summary>The name sent to the server.</summary>
    public string Current => doc.Chosen ?? configured ?? Generated;

    /// <summary>Whether the board should ask for a name when it opens: nothing chosen or configured yet, and not
    /// asked before.</summary>
    public bool ShouldAsk => doc.Chosen == null && configured == null && !doc.Asked;

    /// <summary>The player left the board: no new player is made on the server until they open it again.</summary>
    public bool Left => doc.Left;

    /// <summary>Keeps the player's answer: a name (cleaned as the server does), or null to keep the current
    /// one. Either way they are not asked again. Returns the name now current.</summary>
    public string Choose(string? name)
    {
        var clean = ScoreServerApi.CleanName(name);
        Keep(doc with { Chosen = clean ?? doc.Chosen, Asked = true });
        return Current;
    }

    /// <summary>Marks whether the player has left the board.</summary>
    public void SetLeft(bool left)
    {
        if (doc.Left != left) Keep(doc with { Left = left });
    }

    private void Keep(NameDocument next)
    {
        doc = next;
        PrivateJson.Write(path, doc, ScoreServerJson.Default.NameDocument);
    }
}
