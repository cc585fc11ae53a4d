using Plummet.Engine;
using static Plummet.Game.GameController;

namespace Plummet.Game;

/// <summary>
/// The progress of one run of the program between scene loads. Normally the save file is the memory that
/// outlives a level; once a save has failed (a full disk, a read-only folder) the file on disk is older than the
/// game, so from then on a scene load starts from what the last save meant to write, and every later save tries
/// the disk again. The first failure is reported once; the game goes on.
/// <para>With <see cref="Background"/> set (the window), a save costs its frame only the encoding: writing,
/// flushing and renaming happen on a writer of their own, in order, a burst of saves written as the latest of
/// them, and whatever a save's observers asked to have written first (<see cref="BeforeWrite"/>, a recording's
/// journal) written before it. A scene load while a save is still on its way starts from what it means to write,
/// which is what the disk then holds. <see cref="Flush"/> waits for the writer: the exit path calls it.</para>
/// </summary>
internal sealed class SaveKeeper
{
    private static readonly RuntimeSlot<SaveKeeper> keepers = new();

    /// <summary>What the last save meant to write: the save is encoded here and written from here.</summary>
    private readonly byte[] latest = new byte[NrbfWriter.EncodedLength];
    private bool hasLatest;

    /// <summary>A save has failed in this run.</summary>
    public bool Failed { get; private set; }

    private readonly Device device;

    private SaveKeeper(Device device) => this.device = device;

    /// <summary>The runtime's keeper, made at its first use.</summary>
    public static SaveKeeper Of(Runtime runtime) => keepers[runtime] ??= new SaveKeeper(runtime.Device);

    /// <summary>Hears each step of putting a save in place (see <see cref="SaveFile.Write(string,
    /// ReadOnlySpan{byte}, out string?, long?, bool, Action{string}?)"/>).</summary>
    internal Action<string>? StepHook { get; set; }

    /// <param name="startUp">A save of the scene's start-up, which may write a first run: a backup that holds
    /// more progress than the record is then kept.</param>
    /// <param name="durable">Flushed to disk (false only for a folder that is thrown away).</param>
    public bool Save(string folder, GameData record, TextWriter log, bool startUp = false, bool durable = true)
    {
        var bytes = NrbfWriter.Encode(record, latest);
        hasLatest = true;
        // Heard before the disk sees it, so a recording always holds every save that may be found there later.
        device.Saving?.Invoke(bytes);
        var weight = startUp ? record.ProgressWeight() : (long?)null;
        if (!Background) return Write(folder, bytes, weight, durable, log);
        lock (queue)
        {
            // A save still waiting is replaced by this one: the disk only ever needs the latest.
            queue.RemoveAll(static w => w.Save != null);
            queue.Add(new Work(null, bytes.ToArray(), folder, weight, durable, log));
            StartWriter();
        }
        return true;
    }

    private bool Write(string folder, ReadOnlySpan<byte> bytes, long? weight, bool durable, TextWriter log)
    {
        if (SaveFile.Write(folder, bytes, out var why, weight, durable, StepHook)) return true;
        if (!Failed)
        {
            Failed = true;
            log.WriteLine($"save: cannot save the game in {folder}: {why} "
                + "(progress is kept until the game closes; each save tries again)");
        }
        return false;
    }

    /// <summary>Saves are written off the game's thread (see the summary).</summary>
    public bool Background { get; set; }

    /// <summary>Work that must reach the disk before the save being made now: done at once, or, with
    /// <see cref="Background"/>, by the writer ahead of that save. Call it while the save is heard.</summary>
    public void BeforeWrite(Action work)
    {
        if (!Background)
        {
            work();
            return;
        }
        lock (queue)
        {
            queue.Add(new Work(work, null, "", null, false, TextWriter.Null));
            StartWriter();
        }
    }

    /// <summary>Waits until every save made so far is on the disk (or has failed).</summary>
    public void Flush()
    {
        while (true)
        {
            Task running;
            lock (queue)
            {
                if (!writing) return;
                running = writer;
            }
            running.Wait();
        }
    }

    private sealed record Work(Action? Before, byte[]? Save, string Folder, long? Weight, bool Durable,
        TextWriter Log);

    private readonly List<Work> queue = new();
    private Task writer = Task.CompletedTask;
    /// <summary>The writer is at work or about to be; changed only under the queue's lock.</summary>
    private bool writing;

    /// <summary>A save is on its way to the disk.</summary>
    private bool Pending
    {
        get
        {
            lock (queue) return writing;
        }
    }

    /// <summary>Call under the queue's lock.</summary>
    private void StartWriter()
    {
        if (writing) return;
        writing = true;
        writer = Task.Run(() =>
        {
            while (true)
            {
                Work next;
                lock (queue)
                {
                    if (queue.Count == 0)
                    {
                        writing = false;
                        return;
                    }
                    next = queue[0];
                    queue.RemoveAt(0);
                }
                try
                {
                    if (next.Before != null) next.Before();
                    else Write(next.Folder, next.Save, next.Weight, next.Durable, next.Log);
                }
                catch (Exception e)
                {
                    // The writer outlives any one piece of work: the saves after it still go to the disk.
                    next.Log.WriteLine($"save: writing failed: {e.Message}");
                }
            }
        });
    }

    /// <summary>What the game has said about the files it loaded in this run: each thing is said once, not at
    /// every scene load.</summary>
    private readonly HashSet<string> said = new(StringComparer.Ordinal);

    public GameData? Load(string folder, TextWriter log)
    {
        if ((Failed || Background && Pending) && hasLatest) return SaveFileReader.Decode(latest, latest.Length);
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
