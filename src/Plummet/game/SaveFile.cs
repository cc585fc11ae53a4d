using Microsoft.Win32.SafeHandles;
using Plummet.Engine;
using static Plummet.Game.GameController;

namespace Plummet.Game;

/// <summary>
/// The save file "GameData.dat" in the data folder, with its backup "GameData.dat.bak" (the previous good file)
/// and "GameData.dat.damaged" (the newest file that could not be read, kept rather than thrown away).
/// A save writes a temporary file beside the real one, forces it to disk and puts it in place, after the old file
/// has become the backup, so at every moment a whole good file is there and a backup too: a crash, a kill or a
/// full disk leaves the old files or the new ones. A symbolic link at the save's name is followed to a regular
/// file: the files live beside its target, which takes the new content. A link that leads nowhere (dangling, a
/// loop, a device) is an unreadable save like any other: it is moved aside and the backup beside it is loaded,
/// so nothing is ever created where such a link points.
/// </summary>
internal static class SaveFile
{
    public const string FileName = "GameData.dat";
    public const string TempSuffix = ".tmp";
    public const string BackupSuffix = ".bak";
    public const string DamagedSuffix = ".damaged";

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>Writes the record; false, with the previous file untouched, when anything fails.</summary>
    public static bool Write(string folder, GameData record) => Write(folder, new NrbfWriter().Encode(record), out _);

    /// <summary>Writes an encoded record; false, with the previous file untouched and the reason in
    /// <paramref name="failure"/>, when anything fails. With <paramref name="keepBackupAbove"/> (the progress
    /// weight of the record written) a backup that holds more progress than that stays the backup. Not
    /// <paramref name="durable"/> (a folder thrown away at the end), nothing is flushed to disk.
    /// <paramref name="step"/> hears each step of putting the save in place, by name: a test stops there to see
    /// what a kill at that instant would leave on disk.</summary>
    public static bool Write(string folder, ReadOnlySpan<byte> bytes, out string? failure,
        long? keepBackupAbove = null, bool durable = true, Action<string>? step = null)
    {
        failure = null;
        string target, temp;
        try
        {
            target = Resolve(PathIn(folder));
            temp = target + TempSuffix;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            failure = e.Message;
            return false;
        }

        try { RemoveStale(temp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            return false;
        }

        SafeFileHandle handle;
        try
        {
            handle = CreateNew(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that takes no new file may still hold a save that can be rewritten where it is.
            if (Files.KindOf(target) == FileKind.Regular && RewriteInPlace(target, bytes)) return true;
            failure = e.Message;
            return false;
        }

        try
        {
            using (handle)
            {
                KeepMode(target, handle);
                RandomAccess.Write(handle, bytes, 0);
                if (durable) RandomAccess.FlushToDisk(handle);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            // A full disk still takes the save over the old one's own blocks: saves are all of one length.
            if (IsDiskFull(e) && KindAt(target) == FileKind.Regular && RewriteInPlace(target, bytes)) return true;
            failure = e.Message;
            return false;
        }

        try
        {
            Commit(temp, target, keepBackupAbove, step);
            if (durable) Files.FlushFolder(Path.GetDirectoryName(target) ?? ".");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>No room left on the disk (or in the user's quota).</summary>
    private static bool IsDiskFull(Exception e)
    {
        const int ENOSPC = 28, EDQUOT = 122, EDQUOTMac = 69, ErrorHandleDiskFull = 39, ErrorDiskFull = 112;
        var code = e.HResult & 0xFFFF;
        if (OperatingSystem.IsWindows()) return code is ErrorHandleDiskFull or ErrorDiskFull;
        return code == ENOSPC || code == (OperatingSystem.IsMacOS() ? EDQUOTMac : EDQUOT);
    }

    /// <summary>The record of the save file itself, or null when it is missing or unreadable. Changes nothing on
    /// disk.</summary>
    public static GameData? Read(string folder)
    {
        try { return ReadFile(Resolve(PathIn(folder)), out _, out _, null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    /// <summary>
    /// The record the game starts from: the save file's; when that is missing or unreadable, the backup's. A file
    /// that is there but cannot be read is moved aside under the damaged name (the newest such copy is kept), so
    /// the save that follows cannot destroy the only copy of a player's progress. Null when neither reads.
    /// <paramref name="unknown"/>, when given, receives the members of the loaded file that this build skipped.
    /// </summary>
    /// A record that says "first run" is a first run only when it holds no progress; one that holds progress has a
    /// damaged flag and counts as unreadable. Either way a backup that holds a played record is preferred.
    public static GameData? Load(string folder, ICollection<string>? unknown = null)
    {
        string target;
        try { target = Resolve(PathIn(folder)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }

        var record = ReadFile(target, out var present, out var trailing, unknown);
        GameData? firstRun = null;
        if (record != null && record.GetIsStartedFirstTime())
        {
            if (!record.HoldsProgress()) firstRun = record;
            else present = true;
            record = null;
        }
        else if (record != null)
        {
            // It loads, but it is not exactly what was written: keep a copy of what was found.
            if (trailing != null) TryWriteCopy(target + DamagedSuffix, trailing);
            return record;
        }
        if (present) MoveAside(target, target + DamagedSuffix);

        var backup = target + BackupSuffix;
        record = ReadFile(backup, out present, out _, unknown);
        if (record != null && record.GetIsStartedFirstTime())
        {
            if (record.HoldsProgress()) MoveAside(backup, backup + DamagedSuffix);
            record = null;
        }
        else if (record == null && present) MoveAside(backup, backup + DamagedSuffix);
        return record ?? firstRun;
    }

    /// <summary>Reads one file; <paramref name="present"/> tells whether anything was there.
    /// <paramref name="lenient"/> holds the file's bytes when it loaded only by ignoring bytes after its end.</summary>
    private static GameData? ReadFile(string path, out bool present, out byte[]? lenient,
        ICollection<string>? unknown)
    {
        lenient = null;
        var kind = KindAt(path);
        // A link that leads nowhere is there all the same: it is what sits at the save's name.
        present = kind != FileKind.Missing || IsLink(path);
        if (kind != FileKind.Regular) return null; // a pipe or a device is never opened
        try
        {
            var bytes = Files.ReadRegular(path, SaveFileReader.MaxFileLength);
            var record = SaveFileReader.Decode(bytes, bytes.Length, out var used, unknown);
            if (record != null && used != bytes.Length) lenient = bytes;
            return record;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            present = e is not FileNotFoundException;
            return null;
        }
    }

    /// <summary>Where the save really lives: the final target of a symbolic link at its name when that is a
    /// regular file, else the name. A link to anything else (nothing, a loop, a device, a pipe, a folder) is not
    /// followed: it is what sits at the save's name, and only it is ever moved or replaced.</summary>
    private static string Resolve(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget == null) return path;
        try
        {
            var target = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
            return target != null && KindAt(target) == FileKind.Regular ? target : path;
        }
        catch (IOException)
        {
            return path; // a loop of links
        }
    }

    private static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>What the path names, links followed; a loop of links names something that is not a file.</summary>
    private static FileKind KindAt(string path)
    {
        try { return Files.KindOf(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return FileKind.Other; }
    }

    /// <summary>Whatever a crash left at the temporary name goes, without being followed: a link there must not
    /// make the save write through it.</summary>
    private static void RemoveStale(string temp)
    {
        var info = new FileInfo(temp);
        if (!info.Exists && info.LinkTarget == null && !Directory.Exists(temp)) return;
        if (Directory.Exists(temp) && info.LinkTarget == null)
            throw new IOException($"a folder is in the way at {temp}");
        File.Delete(temp);
    }

    private static SafeFileHandle CreateNew(string temp)
    {
        try
        {
            // CreateNew fails on anything already there, a link included: the file is ours from the start.
            return File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        catch (DirectoryNotFoundException)
        {
            // First save on this machine: the data folder does not exist yet.
            Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
            return File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
    }

    /// <summary>The new file keeps the permission bits the player gave the old one.</summary>
    private static void KeepMode(string target, SafeFileHandle handle)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if (Files.KindOf(target) == FileKind.Regular) File.SetUnixFileMode(handle, File.GetUnixFileMode(target));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Puts the temporary file in place; the old file, when there is one, becomes the backup. The old file is
    /// linked (or copied) to a fresh name and that is renamed over the backup, so the backup's name always holds
    /// the old backup or the new one; then the new file is renamed over the save, whose name is never empty either.
    /// A backup that holds more progress than the record written (<paramref name="keepBackupAbove"/>) is kept.
    /// </summary>
    private static void Commit(string temp, string target, long? keepBackupAbove, Action<string>? step)
    {
        var backup = target + BackupSuffix;
        if (KindAt(target) == FileKind.Regular && !BackupHoldsMore(backup, keepBackupAbove))
        {
            var next = backup + TempSuffix;
            try
            {
                RemoveStale(next);
                if (!Files.TryHardLink(target, next)) CopyToDisk(target, next);
                step?.Invoke("backup made");
                File.Move(next, backup, overwrite: true);
                step?.Invoke("backup in place");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // No backup could be made (a folder in its way, no room for a copy): the save itself still goes
                // in, and the old backup stays.
                TryDelete(next);
            }
        }
        File.Move(temp, target, overwrite: true);
        step?.Invoke("save in place");
    }

    private static bool BackupHoldsMore(string backup, long? weight)
    {
        if (weight is not long written) return false;
        return ReadFile(backup, out _, out _, null) is { } kept && kept.ProgressWeight() > written;
    }

    /// <summary>A copy forced to disk, for file systems without hard links.</summary>
    private static void CopyToDisk(string from, string to)
    {
        File.Copy(from, to, overwrite: false);
        using var handle = File.OpenHandle(to, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        RandomAccess.FlushToDisk(handle);
    }

    /// <summary>The old way, for a folder that takes no new file: overwrite the save where it is. Saves are all of
    /// one length, so this asks the disk for no new room.</summary>
    private static bool RewriteInPlace(string target, ReadOnlySpan<byte> bytes)
    {
        try
        {
            using var handle = File.OpenHandle(target, FileMode.Open, FileAccess.Write, FileShare.None);
            RandomAccess.Write(handle, bytes, 0);
            RandomAccess.SetLength(handle, bytes.Length);
            RandomAccess.FlushToDisk(handle);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void MoveAside(string path, string aside)
    {
        try
        {
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TryWriteCopy(string path, byte[] bytes)
    {
        try
        {
            RemoveStale(path);
            using var handle = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            RandomAccess.Write(handle, bytes, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
