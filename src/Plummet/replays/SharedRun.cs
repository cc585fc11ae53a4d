using Plummet.Engine;

namespace Plummet.Replays;

/// <summary>What SAVE THIS RUN and the board's SAVE buttons say: where the file went, or why it did not.</summary>
internal static class SharedRun
{
    /// <summary>What the line says once the run has been saved, before the file's path.</summary>
    public const string Saved = "Saved: ";

    /// <summary>What it says where nothing is saved: in a playback.</summary>
    public const string NotHere = "Runs are not saved here.";

    /// <summary>What the line says of a file written to share: where it is, from home as ~.</summary>
    public static string Where(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Saved + (home.Length > 1 && path.StartsWith(home + Path.DirectorySeparatorChar,
            StringComparison.Ordinal) ? "~" + path[home.Length..] : path);
    }

    /// <summary>Saves with the runtime's <see cref="IRunSaver"/> and says where (from home as ~), or why it could
    /// not; a playback has none and saves nothing.</summary>
    public static string Say(Runtime rt, Func<IRunSaver, string> save)
    {
        if (rt.Services.Find<IRunSaver>() is not { } saver) return NotHere;
        try { return Where(save(saver)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException
            or ReplayFormatException)
        {
            return "The run could not be saved: " + e.Message;
        }
    }
}
