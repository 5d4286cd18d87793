namespace Wallmate.Engine.Tests.Support;

/// <summary>
/// Tests that count the error lines of the process-wide log run in this collection: on their own, after
/// the tests that run side by side, so no other test's lines get into their count.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineLogCollection
{
    public const string Name = "engine log";
}
