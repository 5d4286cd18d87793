using Wallmate.Engine.Logging;

namespace Wallmate.App;

/// <summary>The program's log file in its data folder.</summary>
internal static class LogFile
{
    // The run goes on without a log file when it cannot be written; the console still has every line.
    public static IDisposable? Open(string dataDir)
    {
        string path = Path.Combine(dataDir, Launcher.LogFileName);
        long maxBytes = ProgramSettings.LogFileMaxBytes(out string? problem);
        IDisposable? file = null;
        try
        {
            file = Log.AddSink(new FileLogSink(path, maxBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = Directory.Exists(path) ? "a folder is in its place" : e.Message;
            Log.Error($"cannot write the log file {path}: {why}; logging to the console only");
        }

        if (problem is not null)
        {
            Log.Error(problem);
        }

        return file;
    }
}
