// Each game has its own runtime (the controllers' instance slots, and every service and setting a game uses, are
// its runtime's), so test classes run in parallel. A process has one window and
// one audio device, and what a window test times (real frames, clicks sent from outside) must not compete with a
// machine full of other tests: the tests that open a window or the audio device, or change the process's
// environment for one, run in the OneWindow collection, after the others and one at a time.

namespace Plummet.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OneWindow
{
    public const string Name = "one-window";
}
