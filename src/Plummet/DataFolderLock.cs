namespace Plummet;

/// <summary>
/// One copy of the game per data folder: two copies saving into one folder would each overwrite the other's
/// progress. The lock is an exclusive lock on a file in the folder that the system drops when the process ends,
/// however it ends, so a killed copy never keeps the next one out. A folder where the lock file cannot be made at
/// all (read-only) does not stop the game: only a lock that another copy holds does.
/// </summary>
internal sealed class DataFolderLock(string folder) : IDisposable
{
    public const string FileName = "Plummet.lock";

    private FileStream? held;

    /// <summary>Another copy holds the folder.</summary>
    public bool Refused { get; private set; }

    /// <summary>The line that says why this copy stops.</summary>
    public string Refusal =>
        $"Plummet: another copy of the game is running on {folder}; this one stops and leaves the save alone";

    /// <summary>Takes the lock; false when another copy holds it. A folder that does not exist yet is made only
    /// when <paramref name="create"/> is set; until then there is nothing to lock.</summary>
    public bool Take(bool create)
    {
        if (held != null) return true;
        if (!create && !Directory.Exists(folder)) return true;
        try
        {
            Directory.CreateDirectory(folder);
            held = new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite,
                FileShare.None, bufferSize: 1);
            return true;
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            Refused = true;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>The lock is taken: a sharing violation on Windows, the lock's "would block" (EAGAIN)
    /// elsewhere.</summary>
    private static bool IsHeldElsewhere(IOException e)
    {
        const int SharingViolation = 32, LockViolation = 33, EagainLinux = 11, EagainMac = 35;
        var code = e.HResult & 0xFFFF;
        if (OperatingSystem.IsWindows()) return code is SharingViolation or LockViolation;
        return code == (OperatingSystem.IsMacOS() ? EagainMac : EagainLinux);
    }

    public void Dispose()
    {
        held?.Dispose();
        held = null;
    }
}
