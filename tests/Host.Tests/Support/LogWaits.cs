namespace Wallmate.Host.Tests.Support;

/// <summary>Waits for a line the host logs from its own threads.</summary>
internal static class LogWaits
{
    /// <summary>Waits until an error line containing <paramref name="part"/> is logged; fails the test otherwise.</summary>
    public static string WaitForError(this LogCapture log, string part) => WaitFor(log, LogLevel.Error, part);

    public static string WaitForInfo(this LogCapture log, string part) => WaitFor(log, LogLevel.Info, part);

    private static string WaitFor(LogCapture log, LogLevel level, string part)
    {
        string? found = null;
        Eventually.True(() => (found = log.Find(level, part)) is not null, $"a {level} line with '{part}'");
        return found!;
    }
}
