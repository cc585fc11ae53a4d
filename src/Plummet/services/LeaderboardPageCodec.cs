/*
 * Turns a leaderboard page into bytes and back with no field tags or version, so the writing and
 * reading halves agree only by order and type and must change together.
 */
using System.Text;

namespace Plummet.Services;

/// <summary>A leaderboard page as bytes, to keep it on a tape: empty for a page that could not be read.</summary>
internal static class LeaderboardPageCodec
{
    public static byte[] Encode(LeaderboardPage? page)
    {
        if (page == null) return [];
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m, Encoding.UTF8);
        w.Write(page.Players);
        w.Write(page.Top.Count);
        foreach (var e in page.Top) Entry(w, e);
        // A flag goes first because an entry has no empty form; after false, the uploads text
        // follows directly.
        w.Write(page.Own != null);
        if (page.Own is { } own) Entry(w, own);
        w.Write(page.Uploads ?? "");
        w.Flush();
        return m.ToArray();
    }

    private static void Entry(BinaryWriter w, LeaderboardEntry e)
    {
        w.Write(e.Rank);
        w.Write(e.Name);
        w.Write(e.Score);
        w.Write(e.IsLocalPlayer);
        w.Write(e.Session ?? "");
    }

    /// <summary>The page; null for an empty or damaged answer, which the screen shows as unreadable.</summary>
    public static LeaderboardPage? Decode(byte[] bytes)
    {
        if (bytes.Length == 0) return null;
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
            var players = r.ReadInt32();
            var n = r.ReadInt32();
            // Checked before the list is allocated, so a damaged count cannot size it; a page of
            // 11 rows would encode but read back as null, as the limit is 10.
            if (n is < 0 or > LocalGameServices.TopCount) return null;
            var top = new List<LeaderboardEntry>(n);
            for (var i = 0; i < n; i++) top.Add(Entry(r));
            LeaderboardEntry? own = r.ReadBoolean() ? Entry(r) : null;
            var uploads = r.ReadString();
            return new LeaderboardPage(top, own, players, uploads.Length > 0 ? uploads : null);
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// Arguments are evaluated left to right, so these reads follow the order the entry was written
    /// in; an empty session becomes null again.
    /// </summary>
    private static LeaderboardEntry Entry(BinaryReader r) =>
        new(r.ReadInt32(), r.ReadString(), r.ReadInt64(), r.ReadBoolean(),
            r.ReadString() is { Length: > 0 } session ? session : null);
}
