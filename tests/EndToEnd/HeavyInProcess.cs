namespace Quelto.EndToEnd.Tests;

/// <summary>
/// Tests that run many client runtimes inside the test process (the soak's clients, a room's worth of lobbies) load it
/// hard enough to starve the timing of the tests beside them (a connection left unanswered past its time-out), so
/// they run on their own, after the others.
/// </summary>
[CollectionDefinition("heavy in-process", DisableParallelization = true)]
public sealed class HeavyInProcessCollection { }
