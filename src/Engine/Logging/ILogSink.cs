namespace Wallmate.Engine.Logging;

/// <summary>
/// Receives log lines. Called on whatever thread logged, possibly several at once,
/// so implementations must be thread-safe and must not throw.
/// </summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
