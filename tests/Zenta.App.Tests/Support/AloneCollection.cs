namespace Zenta.App.Tests.Support;

/// <summary>
/// Tests that measure gaps between network writes run with no other test beside them: with every pool thread
/// held by tests running in parallel, a continuation can wait seconds for a thread, which reads as a stalled line.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Runs alone";
}
