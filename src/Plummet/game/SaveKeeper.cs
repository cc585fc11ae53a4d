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

    public static SaveKeeper Of(Device device) => keepers.GetValue(device, static _ => new SaveKeeper());

    public bool Save(string folder, GameData record, TextWriter log)
    {
        var bytes = NrbfWriter.Encode(record, latest);
        hasLatest = true;
        if (SaveFile.Write(folder, bytes, out var why)) return true;
        if (!Failed)
        {
            Failed = true;
            log.WriteLine($"save: cannot save the game in {folder}: {why} "
                + "(progress is kept until the game closes; each save tries again)");
        }
        return false;
    }

    public GameData? Load(string folder) =>
        Failed && hasLatest ? SaveFileReader.Decode(latest, latest.Length) : SaveFile.Load(folder);
}
