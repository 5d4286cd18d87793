using Common;
using Wallmate.Engine.Logging;

namespace Wallmate.App;

/// <summary>
/// The daily file log (<see cref="Loger"/>) in the data folder's "log" folder, open for one run. It is closed,
/// after its queued lines are written, on every way out: the end of the run (closing the window, Ctrl+C and
/// SIGTERM all end the loop), an unhandled error on any thread, and the process exiting on its own.
/// </summary>
internal sealed class DailyLog : IDisposable
{
    public const string FolderName = "log";

    // Long enough for any queue the writer can hold; short enough that a dead disk cannot hang the exit.
    private static readonly TimeSpan DrainTime = TimeSpan.FromSeconds(5);

    private DailyLog()
    {
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    /// <summary>Points the logger at <c>dataDir/log</c> and writes the run's first line; a folder that cannot be made is one error line.</summary>
    public static DailyLog Open(string dataDir, string startLine)
    {
        var opened = new DailyLog();
        string folder = Path.Combine(dataDir, FolderName);
        try
        {
            Loger.Instance.SetLogPath(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot make the daily log folder {folder}: {e.Message}");
        }

        Loger.Log(startLine);
        return opened;
    }

    /// <summary>Writes the run's last line, then closes the logger once everything queued is written.</summary>
    public void Close(string lastLine)
    {
        Loger.Log(lastLine);
        Dispose();
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        Drain();
    }

    private static void Drain()
    {
        if (!Loger.Shutdown(DrainTime))
        {
            Console.Error.WriteLine($"Wallmate: the daily log could not be written within {DrainTime.TotalSeconds} s; its last lines are lost");
        }
    }

    private static void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e)
    {
        // The runtime ends the process after this returns: the queue must be on disk by then.
        Loger.Log("unhandled error: " + e.ExceptionObject);
        Drain();
    }

    private static void OnProcessExit(object? sender, EventArgs e) => Drain();
}
