using Wallmate.Engine.Logging;

namespace Wallmate.Testing;

/// <summary>
/// Collects the log lines of the test's own flow while it lives: its thread, the threads, tasks and timers
/// started from it and the engines it makes; not those of the tests running beside it.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly IDisposable subscription;

    public LogCapture() => subscription = Log.AddScopedSink(Sink);

    /// <summary>Every line kept so far, with its level.</summary>
    public MemoryLogSink Sink { get; } = new();

    public IReadOnlyList<string> Errors => Sink.Messages(LogLevel.Error);

    public IReadOnlyList<string> Infos => Sink.Messages(LogLevel.Info);

    /// <summary>Error lines that contain every one of the fragments.</summary>
    public IReadOnlyList<string> ErrorsWith(params string[] fragments) =>
        [.. Errors.Where(line => fragments.All(f => line.Contains(f, StringComparison.Ordinal)))];

    /// <summary>The first line of <paramref name="level"/> that contains <paramref name="part"/>, or null.</summary>
    public string? Find(LogLevel level, string part) =>
        Sink.Messages(level).FirstOrDefault(m => m.Contains(part, StringComparison.Ordinal));

    public void Clear() => Sink.Clear();

    public void Dispose() => subscription.Dispose();
}
