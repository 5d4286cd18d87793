namespace Wallmate.Engine.Logging;

/// <summary>One line of the engine log, as every sink receives it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTimeOffset Timestamp, int ThreadId);
