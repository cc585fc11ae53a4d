using System.Globalization;
using Plummet.Game;

namespace Plummet.Replays;

/// <summary>
/// Where recorded sessions live: the "replays" folder in the data folder. It keeps the sessions of the last
/// <see cref="KeepDays"/> days, newest first, up to <see cref="CapBytes"/> in all, and, apart from them and never
/// removed by the cap, the session that made the player's best score (<see cref="BestFileName"/>).
/// </summary>
public sealed class ReplayStore
{
    public const string FolderName = "replays";
    public const string BestFileName = "best" + Replay.Extension;
    public const int KeepDays = 7;
    public const long CapBytes = 64L << 20;
    private const string SessionPrefix = "session-";

    private readonly long cap;

    public ReplayStore(string dataFolder, long cap = CapBytes)
    {
        Folder = Path.Combine(dataFolder, FolderName);
        this.cap = cap;
    }

    public string Folder { get; }
    public string BestPath => Path.Combine(Folder, BestFileName);
    public bool HasBest => File.Exists(BestPath);

    /// <summary>A new file name for a session that starts now.</summary>
    public string NewSessionPath() => Path.Combine(Folder,
        SessionPrefix + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-"
        + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + Replay.Extension);

    /// <summary>The kept sessions, newest first (the best one not among them).</summary>
    public IReadOnlyList<string> Sessions() => SessionFiles().ConvertAll(f => f.FullName);

    private List<FileInfo> SessionFiles()
    {
        if (!Directory.Exists(Folder)) return [];
        var all = new DirectoryInfo(Folder).GetFiles(SessionPrefix + "*" + Replay.Extension).ToList();
        all.Sort((a, b) => b.LastWriteTimeUtc != a.LastWriteTimeUtc
            ? b.LastWriteTimeUtc.CompareTo(a.LastWriteTimeUtc)
            : string.CompareOrdinal(b.Name, a.Name));
        return all;
    }

    /// <summary>Writes a session under its path, keeps it as the best when it raised the best score, and trims
    /// the old ones. False when it could not be written; the game goes on either way.</summary>
    public bool Save(Replay replay, string path) => Save(replay, replay.ToBytes(), path);

    /// <summary>As <see cref="Save(Replay, string)"/>, with the replay's file already made
    /// (<paramref name="bytes"/>, its <see cref="Replay.ToBytes"/>).</summary>
    public bool Save(Replay replay, byte[] bytes, string path)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            Replay.WriteWhole(path, bytes);
            if (RaisedBest(replay)) Replay.WriteWhole(BestPath, bytes);
            Trim(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Whether the session ended with a best score above the one it started with, and above the kept
    /// best's (a save restored from elsewhere can start lower).</summary>
    private bool RaisedBest(Replay replay)
    {
        var start = replay.StartSave;
        var startBest = SaveFileReader.Decode(start, start.Length)?.GetHighScore() ?? 0;
        if (replay.End.BestScore <= startBest) return false;
        if (!HasBest) return true;
        try { return replay.End.BestScore >= Replay.Read(BestPath).End.BestScore; }
        catch (ReplayFormatException) { return true; }
    }

    private void Trim(string keep)
    {
        var cutoff = DateTime.UtcNow.AddDays(-KeepDays);
        long total = 0;
        // The listing's own sizes and times: nothing is asked of the disk a second time.
        foreach (var info in SessionFiles())
        {
            total += info.Length;
            if (info.FullName != keep && (info.LastWriteTimeUtc < cutoff || total > cap)) TryDelete(info.FullName);
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
