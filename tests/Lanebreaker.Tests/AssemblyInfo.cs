// Each test builds its own scene, and each scene is a game of its own: the tests run side by side.

namespace Lanebreaker.Tests;

/// <summary>
/// The tests that count a thread's allocations or the collector's work run alone, after the others: a collection
/// started by a test beside them would show in their figures.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneInProcess
{
    public const string Name = "alone in the process";
}
