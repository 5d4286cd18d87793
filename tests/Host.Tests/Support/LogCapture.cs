namespace Wallmate.Host.Tests.Support;

/// <summary>Captures the engine log for one test: the lines of its thread and of the threads, tasks and timers started from it.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly MemoryLogSink sink = new();
    private readonly IDisposable subscription;

    public LogCapture()
    {
        subscription = Log.AddScopedSink(sink);
    }

    public IReadOnlyList<string> Errors => sink.Messages(LogLevel.Error);

    public IReadOnlyList<string> Infos => sink.Messages(LogLevel.Info);

    /// <summary>Waits until an error line containing <paramref name="part"/> is logged; fails the test otherwise.</summary>
    public string WaitForError(string part) => WaitFor(LogLevel.Error, part);

    public string WaitForInfo(string part) => WaitFor(LogLevel.Info, part);

    public void Dispose() => subscription.Dispose();

    private string WaitFor(LogLevel level, string part)
    {
        string? found = null;
        Eventually.True(() => (found = sink.Messages(level).FirstOrDefault(m => m.Contains(part, StringComparison.Ordinal))) is not null, $"a {level} line with '{part}'");
        return found!;
    }
}
