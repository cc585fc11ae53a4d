using Plummet.Game;
namespace Plummet.Replays;

/// <summary>A save file of the data folder as it stood when a session began: its name and its bytes.</summary>
public sealed record SavedFile(string Name, byte[] Bytes)
{
    /// <summary>Whether the game may load it as its progress: not a damaged copy it keeps aside, nor a
    /// temporary file a save was writing when the game stopped.</summary>
    public bool MayBeLoaded =>
        !Name.EndsWith(SaveFile.DamagedSuffix, StringComparison.Ordinal)
        && !Name.EndsWith(SaveFile.TempSuffix, StringComparison.Ordinal);

    /// <summary>The save file among <paramref name="files"/>; empty for a first run.</summary>
    public static byte[] SaveAmong(IReadOnlyList<SavedFile> files)
    {
        foreach (var f in files)
            if (f.Name == SaveFile.FileName) return f.Bytes;
        return [];
    }
}
