using System.Globalization;
using Plummet.Replays;

namespace Plummet.Hosting;

/// <summary>
/// "Save this run": the run that ended at the session's last save (a run's end saves) as a replay file in the
/// player's downloads folder, else the documents folder, else the home folder: from the scene load before it,
/// where the runtime's clocks, random draws and services stood, to that save, cut there as a crash would cut it
/// (<see cref="SessionRecording.LastRun"/>). It plays and verifies on its own; a score server ranks only whole
/// sessions and the pieces a journal keeps, which start from states it has verified.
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
    public Replay LastRun() => recording.LastRun() ?? throw new InvalidOperationException("no run has ended yet");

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
