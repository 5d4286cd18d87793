using System.Diagnostics;
using System.Globalization;

namespace Wallmate.Bench;

/// <summary>The benchmarks' children (the program under measure, a peer), stopped as a user would.</summary>
internal static class ChildProcess
{
    /// <summary>
    /// A polite stop for our own child, by its id: SIGTERM, then killed with its children when it has not ended
    /// within <paramref name="patience"/>. Nothing happens to a child that has already ended.
    /// </summary>
    public static void Stop(Process process, TimeSpan patience)
    {
        if (process.HasExited)
        {
            return;
        }

        using (Process kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        if (!process.WaitForExit(patience))
        {
            process.Kill(entireProcessTree: true);
        }
    }
}
