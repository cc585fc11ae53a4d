namespace Plummet.Replays;

/// <summary>An animation being written in the background: how far it is, and at its end the file it wrote or why
/// it could not. Written by the worker, read by the game's frames.</summary>
public sealed class AnimationJob
{
    private volatile float progress;
    private volatile string? path, failure;

    /// <summary>How far it is, 0 to 1.</summary>
    public float Progress => progress;

    /// <summary>The file written, once it is.</summary>
    public string? Path => path;

    /// <summary>Why it could not be written, if it could not.</summary>
    public string? Failure => failure;

    public bool Done => path != null || failure != null;

    public void Report(float fraction) => progress = Math.Clamp(fraction, 0f, 1f);

    public void Finish(string written)
    {
        progress = 1f;
        path = written;
    }

    public void Fail(string why) => failure = why;
}
