using Plummet.Engine;
using Plummet.Replays;

namespace Plummet.Hosting;

/// <summary>"Save as animation": the last seconds of the run just played (the one "Save this run" writes) as an
/// animated GIF beside the shared runs, drawn by the window (<see cref="AnimationMaker"/>).</summary>
internal sealed class AnimationSaver(Runtime runtime, RunSaver runs) : IAnimationSaver
{
    public const string Extension = ".gif";

    public AnimationJob SaveRun()
    {
        var job = new AnimationJob();
        try { runtime.StartWindowWork(new AnimationMaker(runs.LastRun(), runs.NewPath(Extension), job)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            job.Fail(e.Message);
        }
        return job;
    }
}
