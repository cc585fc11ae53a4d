// Each game runs on its own thread with its own runtime (the controllers' instance slots are per thread), so test
// classes run in parallel. A process has one window and one audio device, and what a window test times (real
// frames, clicks sent from outside) must not compete with a machine full of other tests: the tests that open a
// window or the audio device run in the OneWindow collection, after the others and one at a time. Tests that
// change what the whole process reads — the settings in force, the environment — run alone in ProcessWide.

namespace Plummet.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OneWindow
{
    public const string Name = "one-window";
}
