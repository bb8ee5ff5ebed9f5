// The build steps work on a context of their own, in folders of their own: their test classes run
// side by side. The classes that run an engine or load through its asset store (one set of loaded
// assets per process) are in the serial collection below, which runs alone once the others are done.
// A few at a time: the test command runs every project at once, and the game's tests, the longest,
// must not wait for processors taken by these.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = false, MaxParallelThreads = 4)]

namespace ContentBuilder.Tests;

/// <summary>Test classes that run an engine host or the engine's asset store: one at a time, and never beside another class.</summary>
[Xunit.CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string NAME = "engine";
}
