using System.Diagnostics;
using System.Runtime.InteropServices;
using Wallmate.Engine.Logging;
using Wallmate.Engine.Raylib;

namespace Wallmate.App;

/// <summary>
/// Desktop wallpaper mode on every monitor. The window system gives a program one window, so each monitor
/// beyond the one this program's window covers gets a program of its own: the same executable with
/// <c>--wallpaper --monitor NAME</c>, its own data in <c>&lt;data-dir&gt;/host/monitors/NAME</c> (its log, its
/// scene side's files). The user's choices stay this program's alone: a monitor's program loads the bundles this
/// one's update installed, and reads (never writes) this program's host settings, scene settings and wallpaper
/// framing, following their changes (see <see cref="Wallmate.Host.Embedded.FollowedHost"/>). They start once this
/// program's update check is over and its first scene is in, come and go with the monitors and with the mode, are
/// started again when one ends on its own (a few times a minute at most), and end with this program: stopped
/// politely when it stops, and on their own when it is gone (killed, say). Main thread only.
/// </summary>
internal sealed partial class MonitorWallpapers : IDisposable
{
    /// <summary>Set in a monitor's program to the id of the program that started it.</summary>
    public const string ParentVariable = "WALLMATE_PARENT_PID";

    /// <summary>Set in a monitor's program to the folder the starting program keeps its host settings in.</summary>
    public const string ParentSettingsVariable = "WALLMATE_PARENT_SETTINGS";

    /// <summary>Set in a monitor's program to the starting program's data folder.</summary>
    public const string ParentDataVariable = "WALLMATE_PARENT_DATA";

    /// <summary>How often a monitor's program that ends on its own is started again within <see cref="RestartWindow"/>.</summary>
    public const int MaxRestarts = 3;

    private const int SigTerm = 15;
    private static readonly TimeSpan StopPatience = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan RestartWindow = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan RestartDelay = TimeSpan.FromSeconds(1);

    private readonly RaylibWindow window;
    private readonly CommandLine options;
    private readonly string dataDir;
    private readonly string settingsFolder;
    private readonly Func<bool> ready;
    private readonly Action<Action> post;
    private readonly Dictionary<string, Process> children = new(StringComparer.Ordinal);

    // When each monitor's program was started again lately; a monitor given up on waits for the monitors to change.
    private readonly Dictionary<string, List<long>> restarts = new(StringComparer.Ordinal);
    private readonly HashSet<string> givenUp = new(StringComparer.Ordinal);
    private IReadOnlyList<MonitorArea> monitors = [];
    private bool disposed;

    /// <param name="window">This program's window.</param>
    /// <param name="options">This program's command line.</param>
    /// <param name="dataDir">This program's data folder.</param>
    /// <param name="settingsFolder">Where this program's host keeps its settings.</param>
    /// <param name="ready">Whether this program's update check is over (its first scene is in), so the bundles are settled.</param>
    /// <param name="post">Runs work on the main thread (from a process's exit, say).</param>
    public MonitorWallpapers(RaylibWindow window, CommandLine options, string dataDir, string settingsFolder, Func<bool> ready, Action<Action> post)
    {
        this.window = window;
        this.options = options;
        this.dataDir = dataDir;
        this.settingsFolder = settingsFolder;
        this.ready = ready;
        this.post = post;
        window.MonitorsChanged += Follow;
    }

    /// <summary>In a monitor's program: the program that started it, whose choices its host follows; null elsewhere.</summary>
    public static Wallmate.Host.Embedded.FollowedHost? Parent() =>
        Environment.GetEnvironmentVariable(ParentSettingsVariable) is { Length: > 0 } settings
        && Environment.GetEnvironmentVariable(ParentDataVariable) is { Length: > 0 } data
            ? new Wallmate.Host.Embedded.FollowedHost(settings, data)
            : null;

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

    /// <summary>Looks at the monitors again (once <c>ready</c> has turned true, say).</summary>
    public void Refresh() => Follow(monitors);

    public void Dispose()
    {
        disposed = true;
        window.MonitorsChanged -= Follow;
        foreach (string name in children.Keys.ToList())
        {
            Stop(name);
        }
    }

    private void Follow(IReadOnlyList<MonitorArea> now)
    {
        if (disposed)
        {
            return;
        }

        if (!ReferenceEquals(now, monitors))
        {
            // The monitors changed: one given up on gets another go.
            givenUp.Clear();
            restarts.Clear();
        }

        monitors = now;
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        if (window.IsDesktopWallpaper && window.DesktopMonitorName is { } own && ready())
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

        foreach (string name in wanted.Where(n => !children.ContainsKey(n) && !givenUp.Contains(n)))
        {
            Start(name);
        }
    }

    // Main thread: a monitor's program ended. One this program stopped is no longer among the children.
    private void Ended(string monitor, Process child)
    {
        if (disposed || !children.TryGetValue(monitor, out Process? current) || current != child)
        {
            return;
        }

        children.Remove(monitor);
        string how = child.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
        child.Dispose();
        List<long> lately = restarts.TryGetValue(monitor, out List<long>? list) ? list : restarts[monitor] = [];
        long nowMs = Environment.TickCount64;
        lately.RemoveAll(t => nowMs - t > (long)RestartWindow.TotalMilliseconds);
        if (lately.Count >= MaxRestarts)
        {
            givenUp.Add(monitor);
            Log.Error($"desktop wallpaper on monitor {monitor}: its program ended (exit code {how}) {MaxRestarts + 1} times within a minute; that monitor stays as it is until the monitors change");
            return;
        }

        lately.Add(nowMs);
        Log.Error($"desktop wallpaper on monitor {monitor}: its program ended on its own (exit code {how}); starting it again");
        _ = Task.Delay(RestartDelay).ContinueWith(_ => post(Refresh), TaskScheduler.Default);
    }

    private void Start(string monitor)
    {
        string folder = Path.Combine(dataDir, Wallmate.Protocol.DataFolders.Host, "monitors", SafeName(monitor));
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

        // The picture the user chose is in the host settings the child follows; only one named here for this run goes along.
        if (options.WallpaperPicture is { Length: > 0 } named)
        {
            start.ArgumentList.Add("--wallpaper-picture");
            start.ArgumentList.Add(Path.GetFullPath(named));
        }

        if (options.ShowFps)
        {
            start.ArgumentList.Add("--show-fps");
        }

        if (options.DebugKeys)
        {
            start.ArgumentList.Add("--debug-keys");
        }

        start.Environment[ParentVariable] = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        start.Environment[ParentSettingsVariable] = settingsFolder;
        start.Environment[ParentDataVariable] = dataDir;
        try
        {
            Process child = Process.Start(start)!;
            child.EnableRaisingEvents = true;
            child.Exited += (_, _) => post(() => Ended(monitor, child));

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
