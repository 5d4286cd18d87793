namespace Wallmate.Tests.Support;

/// <summary>
/// Tests of what is the process's and not an engine's run here, after the others and one at a time: the
/// console they swap for a writer of their own (any test's printed line would land in it), and the day's log
/// file (<c>Loger</c>), of which a program has one and which they shut down and start again.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "console and the day's log";
}
