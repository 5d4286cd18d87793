using Wallmate.Engine.Backends;
using Wallmate.Engine.Logging;

namespace Wallmate.App.Monitors;

/// <summary>
/// Desktop wallpaper mode on every monitor. The window system gives a program one window, so each monitor
/// beyond the one this program's window covers gets a program of its own: the same executable with
/// <c>--wallpaper --monitor NAME</c>, its own data in <c>&lt;data-dir&gt;/host/monitors/NAME</c> (its log, its
/// scene side's files). The user's choices stay this program's alone: a monitor's program loads the bundles this
/// one's update installed, and reads (never writes) this program's host settings, scene settings and wallpaper
/// framing, following their changes (see <see cref="Wallmate.Host.Embedded.FollowedHost"/>); what it shares with
/// this program travels as a <see cref="MonitorLink"/>. Programs are started through an <see cref="IMonitorProgramStarter"/>. They start once this
/// program's update check is over and its first scene is in, come and go with the monitors and with the mode, are
/// started again when one ends on its own (a few times a minute at most), and end with this program: stopped
/// politely when it stops, and on their own when it is gone (killed, say). Main thread only.
/// </summary>
internal sealed class MonitorWallpapers : IDisposable
{
    /// <summary>Where, in the data folder, each monitor's program keeps its own data (a folder per monitor).</summary>
    public const string FolderName = "monitors";

    /// <summary>How often a monitor's program that ends on its own is started again within <see cref="RestartWindow"/>.</summary>
    public const int MaxRestarts = 3;

    private static readonly TimeSpan RestartWindow = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan RestartDelay = TimeSpan.FromSeconds(1);

    private readonly IDesktopPort window;
    private readonly IReadOnlyList<string> passedOn;
    private readonly string dataDir;
    private readonly MonitorLink shared;
    private readonly Func<bool> ready;
    private readonly Action<Action> post;
    private readonly IMonitorProgramStarter starter;
    private readonly TimeProvider clock;
    private readonly Dictionary<string, IMonitorProgram> children = new(StringComparer.Ordinal);

    // When each monitor's program was started again lately; a monitor given up on waits for the monitors to change.
    private readonly Dictionary<string, List<long>> restarts = new(StringComparer.Ordinal);
    private readonly HashSet<string> givenUp = new(StringComparer.Ordinal);
    private IReadOnlyList<MonitorArea> monitors = [];
    private bool disposed;

    /// <param name="window">This program's window.</param>
    /// <param name="passedOn">This program's options each monitor's program is given too (see <see cref="PassedOn"/>).</param>
    /// <param name="dataDir">This program's data folder.</param>
    /// <param name="shared">What each monitor's program shares with this one.</param>
    /// <param name="ready">Whether this program's update check is over (its first scene is in), so the bundles are settled.</param>
    /// <param name="post">Runs work on the main thread (from a program's exit, say).</param>
    /// <param name="starter">Starts a monitor's program.</param>
    /// <param name="clock">Times the restarts.</param>
    public MonitorWallpapers(IDesktopPort window, IReadOnlyList<string> passedOn, string dataDir, MonitorLink shared, Func<bool> ready, Action<Action> post, IMonitorProgramStarter starter, TimeProvider clock)
    {
        this.clock = clock;
        this.window = window;
        this.passedOn = passedOn;
        this.dataDir = dataDir;
        this.shared = shared;
        this.ready = ready;
        this.post = post;
        this.starter = starter;
        window.MonitorsChanged += Follow;
    }

    /// <summary>The monitors a program of their own draws now, by name.</summary>
    public IReadOnlyCollection<string> Monitors => children.Keys;

    /// <summary>
    /// The options of this program's command line a monitor's program gets too: a picture named for this run (the
    /// one the user chose is in the host settings the program follows), the frame counter and the debug keys.
    /// </summary>
    public static IReadOnlyList<string> PassedOn(CommandLine options)
    {
        var args = new List<string>();
        if (options.WallpaperPicture is { Length: > 0 } named)
        {
            args.Add("--wallpaper-picture");
            args.Add(Path.GetFullPath(named));
        }

        if (options.ShowFps)
        {
            args.Add("--show-fps");
        }

        if (options.DebugKeys)
        {
            args.Add("--debug-keys");
        }

        return args;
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
    private void Ended(string monitor, IMonitorProgram child)
    {
        if (disposed || !children.TryGetValue(monitor, out IMonitorProgram? current) || current != child)
        {
            return;
        }

        children.Remove(monitor);
        string how = child.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
        child.Dispose();
        List<long> lately = restarts.TryGetValue(monitor, out List<long>? list) ? list : restarts[monitor] = [];
        long now = clock.GetTimestamp();
        lately.RemoveAll(t => clock.GetElapsedTime(t, now) > RestartWindow);
        if (lately.Count >= MaxRestarts)
        {
            givenUp.Add(monitor);
            Log.Error($"desktop wallpaper on monitor {monitor}: its program ended (exit code {how}) {MaxRestarts + 1} times within a minute; that monitor stays as it is until the monitors change");
            return;
        }

        lately.Add(now);
        Log.Error($"desktop wallpaper on monitor {monitor}: its program ended on its own (exit code {how}); starting it again");
        _ = Task.Delay(RestartDelay, clock).ContinueWith(_ => post(Refresh), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Start(string monitor)
    {
        string folder = Path.Combine(dataDir, Wallmate.Protocol.DataFolders.Host, FolderName, SafeName(monitor));
        string[] arguments = ["--wallpaper", "--monitor", monitor, "--no-update", "--data-dir", folder, .. passedOn];
        try
        {
            IMonitorProgram? child = null;
            child = starter.Start(arguments, shared, () => post(() => Ended(monitor, child!)));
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
        IMonitorProgram child = children[monitor];
        children.Remove(monitor);
        if (!child.HasExited)
        {
            child.Stop();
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
}
