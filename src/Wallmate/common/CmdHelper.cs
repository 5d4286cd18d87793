using System.Diagnostics;

namespace Common;

/// <summary>
/// Runs an external program and waits for it. The program is started directly, never through a shell, and
/// its arguments go as a list, so no text given here can turn into another command.
/// </summary>
public static class CmdHelper
{
    /// <summary>Starts the program or script file <paramref name="batPath"/> and blocks until it exits; the exit code is not read.</summary>
    public static void StartProc(string batPath) => StartProc(batPath, []);

    /// <summary>As <see cref="StartProc(string)"/>, with each argument passed to the program as it stands.</summary>
    public static void StartProc(string program, IReadOnlyList<string> arguments)
    {
        ArgumentException.ThrowIfNullOrEmpty(program);
        ArgumentNullException.ThrowIfNull(arguments);
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using Process process = Process.Start(start)
            ?? throw new InvalidOperationException("the program " + program + " could not be started");
        process.WaitForExit();
    }
}
