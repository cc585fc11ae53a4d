using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Plummet.Engine;

namespace Plummet.Services;

/// <summary>Small JSON files of the player's own in the data folder (the server credential, the name), readable and
/// writable by the user alone, written whole or not at all.</summary>
internal static class PrivateJson
{
    private const int MaxBytes = 4096;

    /// <summary>The file's document; null when there is none, it cannot be read or it is damaged. A pipe or a
    /// device is never opened.</summary>
    public static T? Read<T>(string path, JsonTypeInfo<T> type) where T : class
    {
        try
        {
            if (Files.KindOf(path) != FileKind.Regular) return null;
            return JsonSerializer.Deserialize(Files.ReadRegular(path, MaxBytes), type);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    /// <summary>Writes the document through a temporary file renamed over the old one; false when it could not
    /// be written.</summary>
    public static bool Write<T>(string path, T value, JsonTypeInfo<T> type)
    {
        var temp = path + ".new";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new FileStream(temp, options)) JsonSerializer.Serialize(f, value, type);
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }
}
