namespace Plummet.Replays;

/// <summary>Writes the last seconds of the run the player just played as an animated picture to share: set in the
/// runtime's registry by what records a session in a window, which draws it. A host without a window, or one that
/// records nothing (a playback), has none.</summary>
public interface IAnimationSaver
{
    /// <summary>Starts writing it in the background; the job says how far it is and, at its end, where it went or
    /// why it did not.</summary>
    AnimationJob SaveRun();
}
