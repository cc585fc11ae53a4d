// Each game runs on its own thread with its own runtime (the controllers' instance slots are per thread), so test
// classes run in parallel. A process has one window and one audio device: the tests that open them take turns in
// the OneWindow collection. Tests that change what the whole process reads — the settings in force, the
// environment — belong to the ProcessWide collection, which runs alone.

namespace Plummet.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}

[CollectionDefinition(Name)]
public sealed class OneWindow
{
    public const string Name = "one-window";
}
