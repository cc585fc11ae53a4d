namespace Plummet.Replays;

/// <summary>Writes the run the player just played to a file of its own, to share: set in the runtime's registry
/// by what records the session. A host that records nothing (a playback) has none.</summary>
public interface IRunSaver
{
    /// <summary>Writes it and says where. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when it cannot be written, <see cref="InvalidOperationException"/>
    /// when there is no run to write yet.</summary>
    string SaveRun();

    /// <summary>Writes a kept replay (the best run's) to the same folder and says where; throws as
    /// <see cref="SaveRun"/> does.</summary>
    string Save(Replay replay);
}
