using System.Diagnostics;
using System.Runtime.InteropServices;
using Wallmate.Engine.Logging;
using Wallmate.Engine.Raylib;

namespace Wallmate.App;

/// <summary>
/// Desktop wallpaper mode on every monitor. The window system gives a program one window, so each monitor
/// beyond the one this program's window covers gets a program of its own: the same executable with
/// <c>--wallpaper --monitor NAME</c>, its data in <c>&lt;data-dir&gt;/host/monitors/NAME</c> (its log, its settings and
/// the framing kept for its monitor's shape). They come and go with the monitors and with the mode, and end
/// with this program: stopped politely when it stops, and on their own when it is gone (killed, say).
/// Main thread only.
/// </summary>
internal sealed partial class MonitorWallpapers : IDisposable
{
    /// <summary>Set in a monitor's program to the id of the program that started it.</summary>
    public const string ParentVariable = "WALLMATE_PARENT_PID";

    private const int SigTerm = 15;
    private static readonly TimeSpan StopPatience = TimeSpan.FromSeconds(5);

    private readonly RaylibWindow window;
    private readonly CommandLine options;
    private readonly string dataDir;

    // The picture the user chose last (kept by the host), so every monitor shows the same one.
    private readonly Func<string?> picture;
    private readonly Dictionary<string, Process> children = new(StringComparer.Ordinal);

    public MonitorWallpapers(RaylibWindow window, CommandLine options, string dataDir, Func<string?>? picture = null)
    {
        this.window = window;
        this.options = options;
        this.picture = picture ?? (() => options.WallpaperPicture);
        this.dataDir = dataDir;
        window.MonitorsChanged += Follow;
    }

    /// <summary>The monitors a program of their own draws now, by name.</summary>
    public IReadOnlyCollection<string> Monitors => children.Keys;

    /// <summary>
    /// In a monitor's program: ends <paramref name="stop"/>'s run when the program that started it is gone, looked at
    /// twice a second on a thread of its own. Nothing elsewhere.
    /// </summary>
    public static void EndWithParent(Action stop)
    {
        if (!int.TryParse(Environment.GetEnvironmentVariable(ParentVariable), out int parent) || parent <= 0)
        {
            return;
        }

        var watcher = new Thread(() =>
        {
            while (Directory.Exists($"/proc/{parent}"))
            {
                Thread.Sleep(500);
            }

            Log.Info($"the program that started this one (process {parent}) has ended: stopping");
            stop();
        })
        { IsBackground = true, Name = "parent watch" };
        watcher.Start();
    }

    public void Dispose()
    {
        window.MonitorsChanged -= Follow;
        foreach (string name in children.Keys.ToList())
        {
            Stop(name);
        }
    }

    private void Follow(IReadOnlyList<MonitorArea> monitors)
    {
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        if (window.IsDesktopWallpaper && window.DesktopMonitorName is { } own)
        {
            foreach (MonitorArea monitor in monitors)
            {
                if (monitor.Name != own && monitor.Name.Length > 0)
                {
                    wanted.Add(monitor.Name);
                }
            }
        }

        foreach (string name in children.Keys.Where(n => !wanted.Contains(n) || children[n].HasExited).ToList())
        {
            Stop(name);
        }

        foreach (string name in wanted.Where(n => !children.ContainsKey(n)))
        {
            Start(name);
        }
    }

    private void Start(string monitor)
    {
        string folder = Path.Combine(dataDir, "host", "monitors", SafeName(monitor));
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

        foreach (string arg in new[] { "--wallpaper", "--monitor", monitor, "--no-update", "--data-dir", folder })
        {
            start.ArgumentList.Add(arg);
        }

        if (picture() is { Length: > 0 } chosen)
        {
            start.ArgumentList.Add("--wallpaper-picture");
            start.ArgumentList.Add(chosen);
        }

        if (options.ShowFps)
        {
            start.ArgumentList.Add("--show-fps");
        }

        start.Environment[ParentVariable] = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            Process child = Process.Start(start)!;

            // Its lines are in its own log; read here only so that a full pipe never holds it up.
            child.OutputDataReceived += (_, _) => { };
            child.ErrorDataReceived += (_, _) => { };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            children[monitor] = child;
            Log.Info($"desktop wallpaper on monitor {monitor}: drawn by process {child.Id}, its log in {Path.Combine(folder, Launcher.LogFileName)}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"desktop wallpaper on monitor {monitor}: cannot start its program ({e.Message}); that monitor stays as it is");
        }
    }

    private void Stop(string monitor)
    {
        Process child = children[monitor];
        children.Remove(monitor);
        if (!child.HasExited)
        {
            _ = Kill(child.Id, SigTerm);
            if (!child.WaitForExit(StopPatience))
            {
                child.Kill();
                child.WaitForExit();
            }

            Log.Info($"desktop wallpaper on monitor {monitor}: its program stopped");
        }

        child.Dispose();
    }

    // A monitor's name comes from the X server: only letters, digits, dashes and underscores reach the path.
    private static string SafeName(string name)
    {
        string safe = new([.. name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_')]);
        return safe.Length == 0 ? "monitor" : safe;
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
