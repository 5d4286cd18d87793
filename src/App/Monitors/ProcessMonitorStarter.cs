using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Wallmate.App.Monitors;

/// <summary>Starts this executable again for a monitor, through the dotnet host when that is what runs this one.</summary>
internal sealed partial class ProcessMonitorStarter : IMonitorProgramStarter
{
    public IMonitorProgram Start(IReadOnlyList<string> arguments, MonitorLink shared, Action exited)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };

        // Run through the dotnet host, the program is its first argument; an executable of its own is started as it is.
        string[] own = Environment.GetCommandLineArgs();
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet" && own.Length > 0)
        {
            start.ArgumentList.Add(own[0]);
        }

        foreach (string arg in arguments)
        {
            start.ArgumentList.Add(arg);
        }

        shared.WriteTo(start.Environment);
        Process child = Process.Start(start)!;
        child.EnableRaisingEvents = true;
        child.Exited += (_, _) => exited();

        // Its lines are in its own log; read here only so that a full pipe never holds it up.
        child.OutputDataReceived += (_, _) => { };
        child.ErrorDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        return new Running(child);
    }

    private sealed partial class Running(Process child) : IMonitorProgram
    {
        private const int SigTerm = 15;
        private static readonly TimeSpan StopPatience = TimeSpan.FromSeconds(5);

        public int Id => child.Id;

        public bool HasExited => child.HasExited;

        public int ExitCode => child.ExitCode;

        public void Stop()
        {
            if (child.HasExited)
            {
                return;
            }

            _ = Kill(child.Id, SigTerm);
            if (!child.WaitForExit(StopPatience))
            {
                child.Kill();
                child.WaitForExit();
            }
        }

        public void Dispose() => child.Dispose();

        [LibraryImport("libc", EntryPoint = "kill")]
        private static partial int Kill(int pid, int signal);
    }
}
