namespace Plummet;

/// <summary>
/// Earlier versions kept everything in the configuration folder (~/.config/Plummet). At the first start on the
/// conventional data folder, what that folder holds is moved across (renamed on one file system, copied whole and
/// then removed across two), and a link to the new save is left at the old save's name, so a player who starts an
/// older version afterwards plays on the same save: the progress is never in two places that go their own ways.
/// The old folder stays, as the folder of the player's settings.
/// </summary>
internal static class DataFolderMove
{
    private const string SaveName = "GameData.dat";

    /// <summary>Moves <paramref name="legacy"/> to <paramref name="folder"/> when the old folder holds a save and
    /// the new one does not; says what it did, or why not, in one line.</summary>
    public static void FromLegacy(string? legacy, string folder, TextWriter log)
    {
        if (legacy == null || Same(legacy, folder)) return;
        var legacySave = Path.Combine(legacy, SaveName);
        if (IsLink(legacySave) || !HoldsSave(legacy)) return; // nothing there, or moved already
        if (HoldsSave(folder))
        {
            log.WriteLine($"Plummet: {folder} holds the save; an older one stays in {legacy}, unused");
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(folder))!);
            if (Directory.Exists(folder)) MoveEntries(legacy, folder);
            else MoveWhole(legacy, folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A move cut short leaves every file whole in one folder or the other; the game goes on from the
            // new folder once the save is there, and the rest stays where it is.
            log.WriteLine($"Plummet: cannot move the data from {legacy} to {folder}: {e.Message}");
            return;
        }
        try { File.CreateSymbolicLink(legacySave, Path.Combine(Path.GetFullPath(folder), SaveName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        log.WriteLine($"Plummet: moved the save and the replays from {legacy} to {folder}");
    }

    private static bool HoldsSave(string folder) =>
        File.Exists(Path.Combine(folder, SaveName)) || File.Exists(Path.Combine(folder, SaveName + ".bak"));

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget != null;

    private static bool Same(string a, string b) =>
        string.Equals(Path.GetFullPath(a).TrimEnd(Path.DirectorySeparatorChar),
            Path.GetFullPath(b).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);

    /// <summary>A rename where the two are on one file system and the new folder is not there yet.</summary>
    private static void MoveWhole(string from, string to)
    {
        try
        {
            Directory.Move(from, to);
            Directory.CreateDirectory(from); // the settings' folder stays
        }
        catch (IOException) when (!Directory.Exists(to))
        {
            MoveEntries(from, to);
        }
    }

    /// <summary>Entry by entry, each file renamed or (across file systems) copied whole and then removed. What
    /// the new folder holds already stays; the old folder's file of the same name is kept beside it as
    /// NAME.old.</summary>
    private static void MoveEntries(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var entry in Directory.EnumerateFileSystemEntries(from).ToList())
        {
            var target = Path.Combine(to, Path.GetFileName(entry));
            if (Directory.Exists(entry) && !IsLink(entry))
            {
                MoveEntries(entry, target);
                Directory.Delete(entry);
            }
            else File.Move(entry, File.Exists(target) || Directory.Exists(target) ? target + ".old" : target,
                overwrite: true);
        }
    }
}
