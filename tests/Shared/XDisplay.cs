using System.Diagnostics;

namespace Wallmate.Testing;

/// <summary>
/// An X display for the tests' windows: the one in DISPLAY when set, otherwise a private Xvfb started for
/// this test run and stopped after it. <see cref="Name"/> is null, with <see cref="Missing"/> saying why,
/// when neither exists.
/// </summary>
public sealed class XDisplay : IDisposable
{
    // Large enough that a 540x1200 portrait window fits without being scaled down to the screen.
    private const string ScreenGeometry = "1920x1440x24";

    private readonly Process? server;

    public XDisplay()
    {
        string? current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current))
        {
            Name = current;
            return;
        }

        string? xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            Missing = "no DISPLAY is set and Xvfb is not installed (apt-get install xvfb)";
            return;
        }

        // Look for a free display number rather than relying on -displayfd, which needs an inherited pipe.
        for (int number = 90 + Random.Shared.Next(120); number < 260; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                continue;
            }

            Process started = Process.Start(new ProcessStartInfo(xvfb)
            {
                ArgumentList = { ":" + number, "-screen", "0", ScreenGeometry, "-nolisten", "tcp", "-noreset" },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            started.StandardError.ReadToEndAsync();
            started.StandardOutput.ReadToEndAsync();
            var deadline = Stopwatch.StartNew();
            while (!started.HasExited && !File.Exists($"/tmp/.X11-unix/X{number}") && deadline.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(20);
            }

            if (!started.HasExited && File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                server = started;
                Name = ":" + number;
                return;
            }

            if (!started.HasExited)
            {
                started.Kill();
            }

            started.Dispose();
        }

        Missing = "Xvfb would not start on any free display number";
    }

    /// <summary>The display the windows open on; null when there is none.</summary>
    public string? Name { get; }

    public string? Missing { get; }

    public static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit();
        }

        server?.Dispose();
    }
}
