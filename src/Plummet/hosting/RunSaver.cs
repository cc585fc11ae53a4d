using System.Globalization;
using Plummet.Replays;

namespace Plummet.Hosting;

/// <summary>
/// "Save this run": the session up to its last save (a run's end saves, so the run just played is its last part)
/// as a replay file in the player's downloads folder, else the documents folder, else the home folder. It is the
/// session from its start, cut at that save as a crash would cut it: a run cannot be played on its own, since the
/// world's random source and clocks at its start are the whole session's so far, so the file plays and verifies
/// like any recorded session, from the start it had.
/// </summary>
internal sealed class RunSaver(SessionRecording recording) : IRunSaver
{
    /// <summary>Where the files go; by default the player's downloads or documents folder.</summary>
    public string? Folder { get; set; }

    public string SaveRun() => Save(LastRun());

    public string Save(Replay replay)
    {
        var path = NewPath(Replay.Extension);
        replay.Write(path);
        return path;
    }

    /// <summary>The run just played, as <see cref="SaveRun"/> writes it.</summary>
    public Replay LastRun() => recording.UpToLastSave() ?? throw new InvalidOperationException("no run has ended yet");

    /// <summary>A name for a new file of the share folder, which it creates: the date and time, and a number
    /// after them when a file of that name is already there.</summary>
    public string NewPath(string extension)
    {
        var folder = Folder ?? ShareFolder();
        Directory.CreateDirectory(folder);
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"Plummet-run-{stamp}{extension}");
        for (var n = 2; File.Exists(path); n++)
            path = Path.Combine(folder, $"Plummet-run-{stamp}-{n}{extension}");
        return path;
    }

    /// <summary>The downloads folder where there is one, else the documents folder, else home.</summary>
    public static string ShareFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var downloads = Path.Combine(home, "Downloads");
        if (Directory.Exists(downloads)) return downloads;
        var documents = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        return documents.Length > 0 && Directory.Exists(documents) ? documents : home;
    }
}
