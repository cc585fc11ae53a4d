using Microsoft.Win32.SafeHandles;
using static Plummet.GameController;

namespace Plummet;

/// <summary>
/// The save file "GameData.dat" in the data folder. A save never rewrites the file in place: it writes a
/// temporary file beside it, forces it to disk and renames it over the old one, so a crash or a full disk at any
/// moment leaves either the old file or the new one, both whole.
/// </summary>
internal static class SaveFile
{
    public const string FileName = "GameData.dat";
    private const string TempName = "GameData.dat.tmp";

    // A save runs inside a frame and often; the paths and the encoder are kept between saves. Per thread, because
    // tests and benchmarks may run games side by side.
    [ThreadStatic] private static string? cachedFolder, cachedPath, cachedTempPath;
    [ThreadStatic] private static NrbfWriter? writer;

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>Writes the record; false, with the previous file untouched, when anything fails.</summary>
    public static bool Write(string folder, GameData record)
    {
        var (path, temp) = Paths(folder);
        var bytes = (writer ??= new NrbfWriter()).Encode(record);
        try
        {
            using (var handle = OpenTemp(folder, temp))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception)
        {
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>The record of the save file, or null when it is missing or unreadable.</summary>
    public static GameData? Read(string folder)
    {
        var (path, _) = Paths(folder);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            var length = stream.Length;
            if (length <= 0 || length > SaveFileReader.MaxFileLength) return null;
            var bytes = new byte[length];
            stream.ReadExactly(bytes);
            return SaveFileReader.Decode(bytes, bytes.Length);
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static SafeFileHandle OpenTemp(string folder, string temp)
    {
        try
        {
            return File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None);
        }
        catch (DirectoryNotFoundException)
        {
            // First save on this machine: the data folder does not exist yet.
            Directory.CreateDirectory(folder);
            return File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None);
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception) { }
    }

    private static (string Path, string Temp) Paths(string folder)
    {
        if (!ReferenceEquals(folder, cachedFolder) || cachedPath == null || cachedTempPath == null)
        {
            cachedPath = Path.Combine(folder, FileName);
            cachedTempPath = Path.Combine(folder, TempName);
            cachedFolder = folder;
        }
        return (cachedPath, cachedTempPath);
    }
}
