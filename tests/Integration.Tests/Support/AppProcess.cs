using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Wallmate.Integration.Tests.Support;

/// <summary>What one run of the program printed and how it ended.</summary>
internal sealed record AppRun(int ExitCode, string Stdout, string Stderr)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
}

/// <summary>Runs the built program as a child process, the way a user starts it.</summary>
internal static class AppProcess
{
    private static readonly string AppDll = Path.Combine(AppContext.BaseDirectory, "Wallmate.App.dll");

    /// <summary>A started run; <see cref="Finish"/> waits for it and collects its output.</summary>
    public static Running Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null) =>
        Start(AppDll, args, environment);

    /// <summary>Starts another program built beside the tests (by its dll's file name).</summary>
    public static Running StartHelper(string dllName, IEnumerable<string> args) =>
        Start(Path.Combine(AppContext.BaseDirectory, dllName), args, environment: null);

    /// <summary>The program's terminal shows every log line with this set; the tests read the lines from there.</summary>
    public const string VerboseVariable = "WALLMATE_VERBOSE";

    /// <summary>
    /// How to start <paramref name="program"/> with both streams read by the test: its arguments, and the test's
    /// environment changed as given (a null value takes a variable away). The program's terminal shows every log line
    /// (<see cref="VerboseVariable"/>) unless the environment given takes that away.
    /// </summary>
    public static ProcessStartInfo StartInfo(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment[VerboseVariable] = "1";

        foreach ((string name, string? value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        return start;
    }

    /// <summary>Starts a native executable (the packaged program) as <see cref="Start(IEnumerable{string}, IReadOnlyDictionary{string, string?}?)"/> starts the source build.</summary>
    public static Running StartNative(string executable, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment) =>
        Launch(StartInfo(executable, args, environment));

    private static Running Start(string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment) =>
        Launch(StartInfo(DotnetHost(), [dll, .. args], environment));

    private static Running Launch(ProcessStartInfo start)
    {
        start.StandardOutputEncoding = Encoding.UTF8;
        start.StandardErrorEncoding = Encoding.UTF8;
        return new Running(Process.Start(start) ?? throw new InvalidOperationException("could not start " + start.FileName));
    }

    public static AppRun Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null) =>
        Start(args, environment).Finish();

    private static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    internal sealed class Running
    {
        private readonly Process process;
        private readonly Task stdoutReader;
        private readonly Task<string> stderr;
        private readonly StringBuilder stdout = new();
        private readonly object stdoutGate = new();

        public int ProcessId => process.Id;

        public Running(Process process)
        {
            this.process = process;
            stdoutReader = Task.Run(ReadStdout);
            stderr = process.StandardError.ReadToEndAsync();
        }

        /// <summary>Waits for a line of standard output containing <paramref name="part"/> while the program runs, and returns it.</summary>
        public string WaitForLine(string part, TimeSpan? timeout = null)
        {
            var deadline = Stopwatch.StartNew();
            lock (stdoutGate)
            {
                while (true)
                {
                    string? line = stdout.ToString().Split('\n').FirstOrDefault(l => l.Contains(part, StringComparison.Ordinal));
                    if (line is not null)
                    {
                        return line;
                    }

                    TimeSpan left = (timeout ?? TimeSpan.FromSeconds(30)) - deadline.Elapsed;
                    if (left <= TimeSpan.Zero || stdoutReader.IsCompleted)
                    {
                        throw new TimeoutException($"no line with '{part}' in the program's output:\n{stdout}");
                    }

                    Monitor.Wait(stdoutGate, left);
                }
            }
        }

        /// <summary>Kills the program at once (SIGKILL: no handler runs, nothing is flushed) and waits until it is gone.</summary>
        public void KillNow()
        {
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // It had ended already.
            }

            process.WaitForExit();
            stdoutReader.GetAwaiter().GetResult();
        }

        /// <summary>Sends the program a signal by its name ("TERM", "INT", "HUP") as kill(1) does, and returns once it is sent.</summary>
        public void Signal(string name)
        {
            using Process kill = Process.Start("kill", ["-" + name, ProcessId.ToString(CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }

        /// <summary>A polite stop, as a user's Ctrl+C or a session's logout: SIGTERM, then <see cref="Finish"/>.</summary>
        public AppRun Stop(TimeSpan? timeout = null)
        {
            Signal("TERM");
            return Finish(timeout);
        }

        /// <summary>Whether the program is still running.</summary>
        public bool IsRunning => !process.HasExited;

        public AppRun Finish(TimeSpan? timeout = null)
        {
            if (!process.WaitForExit(timeout ?? TimeSpan.FromSeconds(60)))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                stdoutReader.GetAwaiter().GetResult();
                throw new TimeoutException("the program did not stop in time:\n" + Stdout());
            }

            stdoutReader.GetAwaiter().GetResult();
            var run = new AppRun(process.ExitCode, Stdout(), stderr.GetAwaiter().GetResult());
            process.Dispose();
            return run;
        }

        private string Stdout()
        {
            lock (stdoutGate)
            {
                return stdout.ToString();
            }
        }

        private async Task ReadStdout()
        {
            while (await process.StandardOutput.ReadLineAsync().ConfigureAwait(false) is { } line)
            {
                lock (stdoutGate)
                {
                    stdout.Append(line).Append('\n');
                    Monitor.PulseAll(stdoutGate);
                }
            }

            lock (stdoutGate)
            {
                Monitor.PulseAll(stdoutGate);
            }
        }
    }
}
