using System.Runtime.CompilerServices;
using Plummet.Engine;
using static Plummet.Game.GameController;

namespace Plummet.Game;

/// <summary>
/// The progress of one run of the program between scene loads. Normally the save file is the memory that
/// outlives a level; once a save has failed (a full disk, a read-only folder) the file on disk is older than the
/// game, so from then on a scene load starts from what the last save meant to write, and every later save tries
/// the disk again. The first failure is reported once; the game goes on.
/// </summary>
internal sealed class SaveKeeper
{
    private static readonly ConditionalWeakTable<Device, SaveKeeper> keepers = new();

    /// <summary>What the last save meant to write: the save is encoded here and written from here.</summary>
    private readonly byte[] latest = new byte[NrbfWriter.EncodedLength];
    private bool hasLatest;

    /// <summary>A save has failed in this run.</summary>
    public bool Failed { get; private set; }

    private readonly Device device;

    private SaveKeeper(Device device) => this.device = device;

    public static SaveKeeper Of(Device device) => keepers.GetValue(device, static d => new SaveKeeper(d));

    /// <param name="startUp">A save of the scene's start-up, which may write a first run: a backup that holds
    /// more progress than the record is then kept.</param>
    /// <param name="durable">Flushed to disk (false only for a folder that is thrown away).</param>
    public bool Save(string folder, GameData record, TextWriter log, bool startUp = false, bool durable = true)
    {
        var bytes = NrbfWriter.Encode(record, latest);
        hasLatest = true;
        // Heard before the disk sees it, so a recording always holds every save that may be found there later.
        device.Saving?.Invoke(bytes);
        if (SaveFile.Write(folder, bytes, out var why, startUp ? record.ProgressWeight() : null, durable)) return true;
        if (!Failed)
        {
            Failed = true;
            log.WriteLine($"save: cannot save the game in {folder}: {why} "
                + "(progress is kept until the game closes; each save tries again)");
        }
        return false;
    }

    /// <summary>What the game has said about the files it loaded in this run: each thing is said once, not at
    /// every scene load.</summary>
    private readonly HashSet<string> said = new(StringComparer.Ordinal);

    public GameData? Load(string folder, TextWriter log)
    {
        if (Failed && hasLatest) return SaveFileReader.Decode(latest, latest.Length);
        var unknown = new List<string>();
        var record = SaveFile.Load(folder, unknown);
        if (unknown.Count > 0)
            SayOnce(log, $"save: {SaveFile.PathIn(folder)} holds members this version does not know, skipped "
                + $"(a newer version wrote it): {string.Join(", ", unknown)}");
        return record;
    }

    /// <summary>Writes a line to the log unless this run has written it already.</summary>
    public void SayOnce(TextWriter log, string line)
    {
        if (said.Add(line)) log.WriteLine(line);
    }
}
