using System.Text.Json;

namespace Plummet.Engine;

/// <summary>
/// A small JSON object of the player's own preferences kept beside the save (the window's place, volumes, keys):
/// never part of the save file, so its layout stays the game's. Reading never fails: a file that is missing,
/// unreadable or not one JSON object gives nothing, and each value that is not what it should be is left out by
/// whoever asks for it. Writing goes to a temporary file first, so a crash leaves the old file or the new one.
/// </summary>
public sealed class PreferenceFile
{
    private const int MaxBytes = 64 * 1024;
    private readonly Dictionary<string, JsonElement> values;

    private PreferenceFile(Dictionary<string, JsonElement> values) => this.values = values;

    /// <summary>What the file holds; empty when it cannot be read.</summary>
    public static PreferenceFile Read(string path)
    {
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(Files.ReadRegular(path, MaxBytes));
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
                foreach (var p in doc.RootElement.EnumerateObject())
                    values[p.Name] = p.Value.Clone();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { }
        return new PreferenceFile(values);
    }

    public int? Int(string key) =>
        values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)
            ? i : null;

    public float? Float(string key) =>
        values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f)
            && float.IsFinite(f) ? f : null;

    public bool? Bool(string key) =>
        values.TryGetValue(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? v.GetBoolean() : null;

    public string? Text(string key) =>
        values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>Writes a new file; false (and the old file kept) when the folder does not take it.</summary>
    public static bool Write(string path, Action<Utf8JsonWriter> fill)
    {
        var temp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                fill(w);
                w.WriteEndObject();
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception f) when (f is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
