/*
 * Renders a log entry as the text the console and file sinks write; they append the newline
 * themselves.
 */
using System.Globalization;

namespace Wallmate.Engine.Logging;

internal static class LogFormat
{
    public static string Line(in LogEntry entry)
    {
        string level = entry.Level switch
        {
            LogLevel.Error => "ERROR",
            LogLevel.Warning => "WARNING",
            LogLevel.Info => "INFO",
            _ => "DEBUG",
        };
        // The invariant culture keeps ":" between the time's parts whatever the user's locale.
        return string.Create(CultureInfo.InvariantCulture, $"{entry.Timestamp.ToLocalTime():HH:mm:ss.fff} [{level}] {entry.Message}");
    }
}
