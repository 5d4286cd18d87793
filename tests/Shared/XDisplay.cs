using System.Diagnostics;

namespace Wallmate.Testing;

/// <summary>
/// An X display for the tests' windows: the one in DISPLAY when it is set and its screen is large enough for
/// the tests' windows (xvfb-run's default 1280x1024 is not: a 540x1200 window would be squeezed to fit), otherwise
/// a private Xvfb started for this test run and stopped after it. <see cref="Name"/> is null, with
/// <see cref="Missing"/> saying why, when neither exists.
/// </summary>
public sealed class XDisplay : IDisposable
{
    // Large enough that a 540x1200 portrait window fits without being scaled down to the screen.
    private const string ScreenGeometry = "1920x1440x24";

    // The least screen the tests' windows need: the 1200-pixel side of a window and its frame.
    private const int NeededSide = 1300;

    private readonly Process? server;
    private readonly int number;

    public XDisplay()
        : this(90, 170)
    {
    }

    private XDisplay(int first, int count)
    {
        string? current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current))
        {
            // A screen too small for the windows would squeeze them; a private one of the right size is used instead.
            if (ScreenOf(current) is not { } size || (size.Width >= NeededSide && size.Height >= NeededSide))
            {
                Name = current;
                return;
            }
        }

        string? xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            Missing = "no DISPLAY is set and Xvfb is not installed (apt-get install xvfb)";
            return;
        }

        // Look for a free display number rather than relying on -displayfd, which needs an inherited pipe.
        int start = Random.Shared.Next(count);
        for (int tried = 0; tried < count; tried++)
        {
            int number = first + ((start + tried) % count);
            if (!IsFree(number))
            {
                continue;
            }

            Process started = Process.Start(new ProcessStartInfo(xvfb)
            {
                // No screen saver: after ten minutes without input it would blank the screen, and a window on a
                // blanked screen counts as out of sight and sleeps.
                ArgumentList = { ":" + number, "-screen", "0", ScreenGeometry, "-nolisten", "tcp", "-noreset", "-s", "0" },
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
                this.number = number;
                Name = ":" + number;
                return;
            }

            Stop(started, number);
        }

        Missing = "Xvfb would not start on any free display number";
    }

    /// <summary>A display as above, a private one taking the first free number from a random start in [<paramref name="first"/>, first + <paramref name="count"/>).</summary>
    public static XDisplay InRange(int first, int count) => new(first, count);

    /// <summary>The display the windows open on; null when there is none.</summary>
    public string? Name { get; }

    public string? Missing { get; }

    public static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);

    /// <summary>The size of the first screen of <paramref name="display"/> as xdpyinfo reports it; null when it cannot tell.</summary>
    public static (int Width, int Height)? ScreenOf(string display)
    {
        if (FindOnPath("xdpyinfo") is not { } xdpyinfo)
        {
            return null;
        }

        try
        {
            var start = new ProcessStartInfo(xdpyinfo) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("-display");
            start.ArgumentList.Add(display);
            using Process process = Process.Start(start)!;
            _ = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            string? line = output.Split('\n').FirstOrDefault(l => l.TrimStart().StartsWith("dimensions:", StringComparison.Ordinal));
            string[]? size = line?.Split(':', 2)[1].Trim().Split(' ')[0].Split('x');
            return size is [var w, var h] && int.TryParse(w, out int width) && int.TryParse(h, out int height) ? (width, height) : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>Runs an X client (xdotool, say) on this display to its end and returns what it printed.</summary>
    public string Run(string tool, params string[] args) => XClient.Run(Name, tool, args);

    /// <summary>Starts an X client on this display and returns at once; its standard output is left to read.</summary>
    public Process Start(string tool, params string[] args) => XClient.Start(Name, tool, args);

    /// <summary>The newest window titled exactly <paramref name="title"/>, looked for up to 20 seconds (another program's window, or one that needs no frames to show); null when it never shows.</summary>
    public string? WaitForWindow(string xdotool, string title, bool onlyVisible = false) =>
        XClient.FindWindow(Name, xdotool, title, XClient.Sleeping(TimeSpan.FromSeconds(20), TimeSpan.FromMilliseconds(50)), onlyVisible);

    public void Dispose()
    {
        if (server is not null)
        {
            Stop(server, number);
        }
    }

    // A killed X server leaves its lock file and socket behind, and enough of those use up every number; they
    // are removed only when the lock names this server, never another one's.
    private static void Stop(Process started, int number)
    {
        int pid = started.Id;
        if (!started.HasExited)
        {
            started.Kill();
            started.WaitForExit();
        }

        started.Dispose();
        string lockFile = $"/tmp/.X{number}-lock";
        try
        {
            if (File.Exists(lockFile) && int.TryParse(File.ReadAllText(lockFile).Trim(), out int owner) && owner == pid)
            {
                File.Delete($"/tmp/.X11-unix/X{number}");
                File.Delete(lockFile);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next run to find stale.
        }
    }

    // A lock whose process is gone is stale: its files are cleared so the number can be used again (and a
    // stale socket is not mistaken for a new server being ready).
    private static bool IsFree(int number)
    {
        string lockFile = $"/tmp/.X{number}-lock";
        string socket = $"/tmp/.X11-unix/X{number}";
        if (!File.Exists(lockFile))
        {
            return !File.Exists(socket);
        }

        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || Directory.Exists($"/proc/{pid}"))
            {
                return false;
            }

            File.Delete(socket);
            File.Delete(lockFile);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
