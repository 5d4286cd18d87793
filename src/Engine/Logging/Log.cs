using System.Collections.Immutable;
using System.Globalization;
using System.Text;

namespace Wallmate.Engine.Logging;

/// <summary>
/// The engine log. Logging itself is static on purpose: host threads log before and outside any frame,
/// where no engine instance is at hand. A line goes to two kinds of sink: the program's own outputs
/// (<see cref="AddSink"/>: the console, the log file), which get every line of the process, and the sinks
/// of the code's own flow (<see cref="AddScopedSink"/>), which get only the lines of what was started where
/// they were added: that thread from then on, the threads, tasks and timers it starts, and the engines made
/// there with the work other threads do for them (see <see cref="EngineRuntime.RunAsOwn"/>). Tests listen
/// with the latter, so tests side by side each read their own lines. Sinks are swapped atomically, so
/// logging takes no lock.
/// A message longer than <see cref="MaxMessageChars"/> is cut there and ends in "… (N bytes)", N being the whole
/// message's UTF-8 length: a line shows how a long text began and how long it was, never all of it.
/// </summary>
public static class Log
{
    /// <summary>The most characters of one message that reach the sinks.</summary>
    public const int MaxMessageChars = 4096;

    private static readonly AsyncLocal<ScopedSink?> Scoped = new();

    private static ImmutableArray<ILogSink> sinks = ImmutableArray<ILogSink>.Empty;

    /// <summary>Lines below this level are dropped before they reach any sink.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    /// <summary>
    /// Logs a fixed text followed directly by a value, as <see cref="Info(string)"/> of the two joined would,
    /// without ever joining a long value whole: a host text of many megabytes costs the log a few KiB.
    /// </summary>
    public static void Info(string prefix, string? value) => Write(LogLevel.Info, prefix, value);

    /// <inheritdoc cref="Info(string, string)"/>
    public static void Error(string prefix, string? value) => Write(LogLevel.Error, prefix, value);

    /// <summary>Logs an exception as one error line that names its type, message and origin.</summary>
    public static void Exception(Exception exception, string? context = null)
    {
        string text = context is null ? exception.ToString() : context + ": " + exception;
        Write(LogLevel.Error, text);
    }

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel || (sinks.IsEmpty && Scoped.Value is null))
        {
            return;
        }

        WriteEntry(level, Bounded(message ?? string.Empty));
    }

    public static void Write(LogLevel level, string prefix, string? value)
    {
        if (level < MinimumLevel || (sinks.IsEmpty && Scoped.Value is null))
        {
            return;
        }

        value ??= string.Empty;
        if (prefix.Length + value.Length <= MaxMessageChars)
        {
            Write(level, prefix + value);
            return;
        }

        string start = prefix.Length >= MaxMessageChars ? prefix : prefix + value[..Math.Min(value.Length, MaxMessageChars - prefix.Length + 1)];
        int cut = Cut(start);
        long bytes = (long)Encoding.UTF8.GetByteCount(prefix) + Encoding.UTF8.GetByteCount(value);
        WriteEntry(level, string.Concat(start.AsSpan(0, cut), "… (", bytes.ToString(CultureInfo.InvariantCulture), " bytes)"));
    }

    private static void WriteEntry(LogLevel level, string message)
    {
        ImmutableArray<ILogSink> current = sinks;
        ScopedSink? scoped = Scoped.Value;
        if (current.IsEmpty && scoped is null)
        {
            return;
        }

        var entry = new LogEntry(level, message, DateTimeOffset.UtcNow, Environment.CurrentManagedThreadId);
        foreach (ILogSink sink in current)
        {
            sink.Write(entry);
        }

        for (; scoped is not null; scoped = scoped.Outer)
        {
            if (!scoped.Removed)
            {
                scoped.Sink.Write(entry);
            }
        }
    }

    /// <summary>The message as it is logged: whole when short enough, else its start and its length in bytes.</summary>
    public static string Bounded(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.Length <= MaxMessageChars)
        {
            return message;
        }

        return string.Concat(message.AsSpan(0, Cut(message)), "… (", Encoding.UTF8.GetByteCount(message).ToString(CultureInfo.InvariantCulture), " bytes)");
    }

    // Where a message longer than the bound is cut: never between the halves of a surrogate pair, which
    // would leave text that is not valid UTF-16.
    private static int Cut(string message) => char.IsHighSurrogate(message[MaxMessageChars - 1]) ? MaxMessageChars - 1 : MaxMessageChars;

    /// <summary>Adds a sink for every line of the process (the program's console, its log file); dispose the result to remove it again.</summary>
    public static IDisposable AddSink(ILogSink sink)
    {
        ImmutableInterlocked.Update(ref sinks, static (list, s) => list.Add(s), sink);
        return new Removal(sink);
    }

    public static void RemoveSink(ILogSink sink) =>
        ImmutableInterlocked.Update(ref sinks, static (list, s) => list.Remove(s), sink);

    /// <summary>
    /// Adds a sink for the lines of the calling code's flow only: what this thread logs from now on, what the
    /// threads, tasks and timers started from here log, and what the engines made from here log (on their
    /// main thread and in the work other threads do for them). Dispose the result to remove it again.
    /// </summary>
    public static IDisposable AddScopedSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        var scoped = new ScopedSink(sink, Scoped.Value);
        Scoped.Value = scoped;
        return scoped;
    }

    // One link of a flow's chain of sinks. Copies of the flow that live on (a thread still running) keep the
    // link, so removing it marks it rather than unlinking it there.
    private sealed class ScopedSink(ILogSink sink, ScopedSink? outer) : IDisposable
    {
        private int removed;

        public ILogSink Sink { get; } = sink;

        public ScopedSink? Outer { get; } = outer;

        public bool Removed => Volatile.Read(ref removed) != 0;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref removed, 1) != 0)
            {
                return;
            }

            if (ReferenceEquals(Scoped.Value, this))
            {
                Scoped.Value = Outer;
            }

            (Sink as IDisposable)?.Dispose();
        }
    }

    private sealed class Removal(ILogSink sink) : IDisposable
    {
        private int disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) == 0)
            {
                RemoveSink(sink);
                (sink as IDisposable)?.Dispose();
            }
        }
    }
}
