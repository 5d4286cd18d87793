using Wallmate.Engine.Logging;
using Wallmate.Host.Desktop;

namespace Wallmate.App;

/// <summary>A start with a data folder that another Wallmate already runs with: its request goes there, and it stops.</summary>
internal static class SecondStart
{
    private static readonly TimeSpan StartingPatience = TimeSpan.FromSeconds(1.5);

    /// <summary>
    /// True when this start is over (the request handed to the running program, or nobody answering for a folder
    /// held by another), with the exit code; false when this start owns the folder, holding its lock in
    /// <paramref name="instance"/> (null when the lock cannot be had at all: the program runs without it).
    /// </summary>
    public static bool HandOver(string dataDir, InstanceRequest request, out SingleInstance? instance, out int code)
    {
        instance = null;
        code = 0;
        if (SingleInstance.TryHandOver(dataDir, request, out string answer))
        {
            Answer(answer);
            return true;
        }

        instance = SingleInstance.TryLock(dataDir, out bool held, out string? problem);
        if (instance is not null)
        {
            return false;
        }

        if (!held)
        {
            Log.Info($"instance: {problem}; this program takes no requests from second starts");
            return false;
        }

        // The other program is still starting: its socket comes up once its host is there.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (waited.Elapsed < StartingPatience)
        {
            Thread.Sleep(50);
            if (SingleInstance.TryHandOver(dataDir, request, out answer))
            {
                Answer(answer);
                return true;
            }
        }

        Log.Error($"another Wallmate runs with the data folder {dataDir} and does not answer; stopping");
        code = 1;
        return true;
    }

    // What the running program did is this start's whole answer to the user, not a log line: the terminal shows it
    // whatever the console's level.
    private static void Answer(string answer) => Console.Out.WriteLine(answer);
}
