using System.Diagnostics;

namespace Wallmate.Testing;

/// <summary>
/// A private Xorg display on the dummy video driver, with openbox managing it, for the tests about monitors:
/// unlike Xvfb it keeps RandR monitors that no output drives (<c>xrandr --setmonitor NAME ... none</c>) and
/// places them where they are asked to be. The screen starts as one 1920x1200 output, DUMMY0; tests reshape it
/// with <see cref="XRandr"/>. <see cref="Missing"/> says why not, when Xorg, its dummy driver, openbox or
/// xrandr is not installed or the server would not start.
/// </summary>
public sealed class DummyDisplay : IDisposable
{
    // Large enough for a landscape and a portrait monitor side by side.
    private const string Config = """
        Section "Device"
          Identifier "dummy"
          Driver "dummy"
          VideoRam 256000
        EndSection
        Section "Monitor"
          Identifier "monitor"
          HorizSync 5.0-1000.0
          VertRefresh 5.0-200.0
        EndSection
        Section "Screen"
          Identifier "screen"
          Device "dummy"
          Monitor "monitor"
          DefaultDepth 24
          SubSection "Display"
            Depth 24
            Virtual 3840 2160
          EndSubSection
        EndSection
        Section "ServerFlags"
          Option "AutoAddDevices" "false"
          Option "DontVTSwitch" "true"
        EndSection
        """;

    private static readonly string[] DriverPaths = ["/usr/lib/xorg/modules/drivers/dummy_drv.so", "/usr/lib64/xorg/modules/drivers/dummy_drv.so"];

    private readonly Process? server;
    private readonly Process? manager;
    private readonly string? folder;
    private readonly int number;

    public DummyDisplay()
    {
        string? xorg = XDisplay.FindOnPath("Xorg");
        string? openbox = XDisplay.FindOnPath("openbox");
        if (xorg is null || !DriverPaths.Any(File.Exists))
        {
            Missing = "Xorg with the dummy video driver is not installed (apt-get install xserver-xorg-core xserver-xorg-video-dummy)";
            return;
        }

        if (openbox is null || XDisplay.FindOnPath("xrandr") is null || XDisplay.FindOnPath("xprop") is null)
        {
            Missing = "openbox, xrandr and xprop are not installed (apt-get install openbox x11-xserver-utils x11-utils)";
            return;
        }

        if (Environment.UserName != "root")
        {
            Missing = "Xorg on the dummy driver is started as root here, and the tests do not run as root";
            return;
        }

        folder = Directory.CreateTempSubdirectory("wallmate-xorg-").FullName;
        File.WriteAllText(Path.Combine(folder, "xorg.conf"), Config);
        Directory.CreateDirectory(Path.Combine(folder, "conf.d"));

        // Numbers apart from the shared display's and the managed one's, so the servers never meet.
        int start = Random.Shared.Next(100);
        for (int tried = 0; tried < 100 && server is null; tried++)
        {
            int candidate = 600 + ((start + tried) % 100);
            if (File.Exists($"/tmp/.X{candidate}-lock") || File.Exists($"/tmp/.X11-unix/X{candidate}"))
            {
                continue;
            }

            Process started = Process.Start(new ProcessStartInfo(xorg)
            {
                ArgumentList =
                {
                    ":" + candidate, "-config", Path.Combine(folder, "xorg.conf"), "-configdir", Path.Combine(folder, "conf.d"),
                    "-noreset", "+extension", "RANDR", "-nolisten", "tcp", "-s", "0", "-logfile", Path.Combine(folder, "xorg.log"),
                },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            _ = started.StandardError.ReadToEndAsync();
            _ = started.StandardOutput.ReadToEndAsync();
            var deadline = Stopwatch.StartNew();
            while (!started.HasExited && !File.Exists($"/tmp/.X11-unix/X{candidate}") && deadline.Elapsed < TimeSpan.FromSeconds(15))
            {
                Thread.Sleep(20);
            }

            if (started.HasExited || !File.Exists($"/tmp/.X11-unix/X{candidate}"))
            {
                StopServer(started);
                continue;
            }

            server = started;
            number = candidate;
        }

        if (server is null)
        {
            Missing = "Xorg on the dummy driver would not start on any free display number";
            return;
        }

        Name = ":" + number;
        XRandr("--output", "DUMMY0", "--mode", "1920x1200");
        manager = Start(openbox, "--sm-disable");
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (Run("xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal))
            {
                return;
            }

            Thread.Sleep(50);
        }

        Missing = "openbox did not start on " + Name;
        Name = null;
    }

    /// <summary>The display; null when there is none (see <see cref="Missing"/>).</summary>
    public string? Name { get; private set; }

    public string? Missing { get; }

    /// <summary>Runs xrandr on this display with <paramref name="args"/> and returns what it printed.</summary>
    public string XRandr(params string[] args) => Run("xrandr", args);

    /// <summary>Puts the screen back as it starts: one 1920x1200 output and no monitor of the tests' own.</summary>
    public void Reset()
    {
        foreach (string line in XRandr("--listmonitors").Split('\n').Skip(1))
        {
            string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 2 && !parts[1].StartsWith('+'))
            {
                XRandr("--delmonitor", parts[1]);
            }
        }

        XRandr("--output", "DUMMY0", "--mode", "1920x1200", "--pos", "0x0");
        XRandr("--fb", "1920x1200");
    }

    /// <summary>Runs an X client on this display to its end and returns its standard output.</summary>
    public string Run(string tool, params string[] args) => XClient.Run(":" + number, tool, args);

    /// <summary>Starts an X client on this display; its standard output is left to read.</summary>
    public Process Start(string tool, params string[] args) => XClient.Start(":" + number, tool, args);

    /// <summary>The newest window titled exactly <paramref name="title"/>, looked for up to 20 seconds; null when it never shows.</summary>
    public string? WaitForWindow(string xdotool, string title) =>
        XClient.FindWindow(":" + number, xdotool, title, XClient.Sleeping(TimeSpan.FromSeconds(20), TimeSpan.FromMilliseconds(50)));

    public void Dispose()
    {
        if (manager is { HasExited: false })
        {
            manager.Kill();
            manager.WaitForExit();
        }

        manager?.Dispose();
        if (server is not null)
        {
            StopServer(server);
            try
            {
                File.Delete($"/tmp/.X11-unix/X{number}");
                File.Delete($"/tmp/.X{number}-lock");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }

        if (folder is not null)
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private static void StopServer(Process started)
    {
        if (!started.HasExited)
        {
            started.Kill();
            started.WaitForExit();
        }

        started.Dispose();
    }
}
