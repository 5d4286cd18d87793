using Wallmate.Engine.Logging;

namespace Wallmate.Engine.Tests.Support;

/// <summary>
/// Collects the log lines of the test's own flow while it lives: its thread, what that starts and the engines it
/// makes; not those of the tests running beside it.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly MemoryLogSink sink = new();
    private readonly IDisposable subscription;

    public LogCapture() => subscription = Log.AddScopedSink(sink);

    public IReadOnlyList<string> Errors => sink.Messages(LogLevel.Error);

    /// <summary>Error lines that contain every one of the fragments.</summary>
    public IReadOnlyList<string> ErrorsWith(params string[] fragments) =>
        [.. Errors.Where(line => fragments.All(f => line.Contains(f, StringComparison.Ordinal)))];

    public void Clear() => sink.Clear();

    public void Dispose() => subscription.Dispose();
}
