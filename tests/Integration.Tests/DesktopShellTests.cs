/*
 * Drives DesktopShell over a headless back end whose monitors the tests set, while FakeStarter
 * records the programs that would be launched for the other monitors. Each test sets the monitors,
 * builds the shell, reports the first scene, clicks the tray's wallpaper entry and then steps the
 * runtime, since the effects are expected only after a step. Restart delays run on a fake clock
 * that the tests advance by hand. xUnit makes a new instance for each test, so the back end, host,
 * starter and clock held in fields carry nothing over.
 */
using Microsoft.Extensions.Time.Testing;
using Wallmate.App.Monitors;
using Wallmate.App.Shell;
using Wallmate.Engine;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Headless;
using Wallmate.Engine.Interop;
using Wallmate.Host;
using Wallmate.Host.Desktop;
using Wallmate.Host.Embedded;
using Wallmate.Protocol;

namespace Wallmate.Integration.Tests;

/// <summary>The desktop shell on the headless back end's scripted desktop: frames stepped, no display, no bus.</summary>
public sealed class DesktopShellTests : IDisposable
{
    /// <summary>
    /// The two stand side by side: Right begins at x 1920, where Left's width of 1920 ends. The
    /// program's own window takes DP-1, so HDMI-1 is the one that needs a second program.
    /// </summary>
    private static readonly MonitorArea Left = new("DP-1", true, 0, 0, 1920, 1080);
    private static readonly MonitorArea Right = new("HDMI-1", false, 1920, 0, 1280, 1024);

    private readonly string folder = Directory.CreateTempSubdirectory("wallmate-shell-").FullName;
    private readonly HeadlessBackend backend = new(800, 600, new FixedStepClock(1.0 / 60), desktop: true);
    private readonly EngineRuntime runtime;
    private readonly EmbeddedHost host;
    private readonly FakeStarter starter = new();
    /// <summary>
    /// Separate from the back end's fixed-step clock: stepping frames does not move this one, so a
    /// restart delay passes only when a test calls Advance.
    /// </summary>
    private readonly FakeTimeProvider clock = new();

    public DesktopShellTests()
    {
        // The runtime comes first because the host's options take its Quit method.
        runtime = new EngineRuntime(backend, new EngineOptions { App = AppInfo.UnderFolder(Path.Combine(folder, "app")), Calendar = clock });
        host = new EmbeddedHost(new EmbeddedHostOptions
        {
            DataFolder = folder,
            Quit = runtime.Quit,
            DesktopWallpaper = new WindowWallpaperMode(backend.Desktop!),
        });
        host.Bridge.Call(HostNames.ListenMethod, new Scene());
    }

    private string Bundles => Path.Combine(folder, "Data", "ServerExtensionData");

    public void Dispose()
    {
        // Reverse order of construction: the host holds the runtime's Quit, and the folder goes
        // last because both were set up with paths inside it.
        host.Dispose();
        runtime.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_tray_s_desktop_wallpaper_on_two_monitors_starts_one_program_follows_the_monitors_and_stops_it_on_quit()
    {
        backend.HeadlessWindow.SetMonitors([Left, Right]);
        var shell = new DesktopShell(runtime, host, backend.Desktop, Options(), buses: null, instance: null, starter);
        try
        {
            FirstSceneIn();
            runtime.Step(2);
            // The first scene alone starts nothing; the mode must also be switched on from the
            // tray.
            Assert.Empty(starter.Started);

            Assert.True(shell.Menu!.Click(TrayMenu.DesktopWallpaper));
            runtime.Step(2);
            Assert.True(backend.Desktop!.IsDesktopWallpaper);
            Assert.Equal("DP-1", backend.Desktop.DesktopMonitorName);
            FakeProgram right = Assert.Single(starter.Started);
            string own = Path.Combine(folder, EmbeddedHost.FolderName, MonitorWallpapers.FolderName, "HDMI-1");
            // The second program gets a data folder of its own, named after its monitor, and the
            // PassedOn options come at the end.
            Assert.Equal(["--wallpaper", "--monitor", "HDMI-1", "--no-update", "--data-dir", own, "--show-fps"], right.Arguments);
            Assert.Equal(new MonitorLink(Environment.ProcessId, Path.GetDirectoryName(host.StatePath)!, folder, Bundles), right.Shared);

            // The second monitor goes: its program with it; it comes back: a new one.
            backend.HeadlessWindow.SetMonitors([Left]);
            runtime.Step(1);
            Assert.True(right.Stopped);
            Assert.Empty(shell.EveryMonitor!.Monitors);

            backend.HeadlessWindow.SetMonitors([Left, Right]);
            runtime.Step(1);
            Assert.Equal(2, starter.Started.Count);
            Assert.Equal(["HDMI-1"], shell.EveryMonitor.Monitors);
            // Started keeps stopped programs as well, so of the two entries the first is stopped
            // and only the second still runs.
            Assert.Equal(1, starter.Started.Count(p => !p.Stopped));

            Assert.True(shell.Menu.Click(TrayMenu.Quit));
        }
        finally
        {
            shell.Dispose();
        }

        // Checked after the shell is disposed, so it covers programs stopped by the quit click and
        // by the disposal alike.
        Assert.All(starter.Started, p => Assert.True(p.Stopped));
    }

    [Fact]
    public void Leaving_the_mode_from_the_tray_stops_the_other_monitors_programs_and_a_failed_start_leaves_that_monitor_alone()
    {
        backend.HeadlessWindow.SetMonitors([Left, Right, new MonitorArea("DP-2", false, 3200, 0, 1920, 1080)]);
        // Must be set before the mode is switched on, because the starter looks at it on each
        // start.
        starter.Refuse.Add("DP-2");
        using var shell = new DesktopShell(runtime, host, backend.Desktop, Options(), buses: null, instance: null, starter);
        FirstSceneIn();
        shell.Menu!.Click(TrayMenu.DesktopWallpaper);
        runtime.Step(2);
        Assert.Equal(["HDMI-1"], shell.EveryMonitor!.Monitors);

        // The same menu entry switches the mode off again.
        shell.Menu.Click(TrayMenu.DesktopWallpaper);
        runtime.Step(2);
        Assert.False(backend.Desktop!.IsDesktopWallpaper);
        Assert.Empty(shell.EveryMonitor.Monitors);
        // Single also shows that the refused DP-2 was never recorded, since the starter throws
        // before adding to the list.
        Assert.True(Assert.Single(starter.Started).Stopped);
    }

    [Fact]
    public void A_program_that_ends_on_its_own_is_started_again_a_few_times_a_minute_then_waits_for_the_monitors_to_change()
    {
        backend.HeadlessWindow.SetMonitors([Left, Right]);
        using var shell = new DesktopShell(runtime, host, backend.Desktop, Options(), buses: null, instance: null, starter);
        FirstSceneIn();
        shell.Menu!.Click(TrayMenu.DesktopWallpaper);
        runtime.Step(2);
        Assert.Single(starter.Started);

        // Each end is followed by a new start a second later, until the fourth end within the minute.
        for (int restart = 1; restart <= MonitorWallpapers.MaxRestarts; restart++)
        {
            // The newest program is the one running. The first step notices its end and empties
            // the monitor list, and the step after the clock has moved one second starts the
            // successor, so restart 1 leaves two entries in Started.
            starter.Started[^1].EndOnItsOwn(1);
            runtime.Step(1);
            Assert.Empty(shell.EveryMonitor!.Monitors);
            clock.Advance(TimeSpan.FromSeconds(1));
            runtime.Step(1);
            Assert.Equal(restart + 1, starter.Started.Count);
        }

        starter.Started[^1].EndOnItsOwn(1);
        runtime.Step(1);
        clock.Advance(TimeSpan.FromSeconds(5));
        runtime.Step(1);
        // Five seconds is well past the one-second delay, so an unchanged count means the shell
        // has given up and is not merely waiting.
        Assert.Equal(MonitorWallpapers.MaxRestarts + 1, starter.Started.Count);

        // The monitors change: the one given up on gets another go.
        backend.HeadlessWindow.SetMonitors([Left, Right with { Width = 1920, Height = 1080 }]);
        runtime.Step(1);
        // HDMI-1 keeps its name and only grows from 1280x1024 to 1920x1080, which is enough to
        // count as a change and allow one more start.
        Assert.Equal(MonitorWallpapers.MaxRestarts + 2, starter.Started.Count);
        Assert.Equal(["HDMI-1"], shell.EveryMonitor!.Monitors);
    }

    [Fact]
    public void Ends_spread_over_more_than_a_minute_never_give_up()
    {
        backend.HeadlessWindow.SetMonitors([Left, Right]);
        using var shell = new DesktopShell(runtime, host, backend.Desktop, Options(), buses: null, instance: null, starter);
        FirstSceneIn();
        shell.Menu!.Click(TrayMenu.DesktopWallpaper);
        runtime.Step(2);
        // With 25 seconds between ends, the first and fourth are 75 seconds apart, so no minute
        // holds four of them. The loop runs past MaxRestarts to show that older ends stop
        // counting.
        for (int end = 1; end <= MonitorWallpapers.MaxRestarts + 3; end++)
        {
            starter.Started[^1].EndOnItsOwn(end);
            runtime.Step(1);
            clock.Advance(TimeSpan.FromSeconds(25));
            runtime.Step(1);
            Assert.Equal(end + 1, starter.Started.Count);
        }
    }

    private DesktopShellOptions Options() => new()
    {
        DataFolder = folder,
        BundleFolder = Bundles,
        PassedOn = ["--show-fps"],
        HintPanel = false,
    };

    // The scene side tells the host its first scene is in: the update check is over, the monitors may get programs.
    private void FirstSceneIn()
    {
        // The handler is attached before the message is sent, so the event cannot be missed, and
        // the wait allows for it being raised on another thread.
        using var loaded = new ManualResetEventSlim();
        host.SceneLoaded += _ => loaded.Set();
        host.Bridge.Call(HostNames.SendMethod, "{\"sceneName\":\"gamespace\",\"msgID\":2007}");
        Assert.True(loaded.Wait(TimeSpan.FromSeconds(30)), "the host never heard the scene load");
    }

    private sealed class Scene() : HostProxy(HostNames.CallbackInterface)
    {
        public System.Collections.Concurrent.ConcurrentQueue<string> Received { get; } = [];

        public void OnAndroidMessage(string msg) => Received.Enqueue(msg);
    }

    private sealed class FakeStarter : IMonitorProgramStarter
    {
        public List<FakeProgram> Started { get; } = [];

        public HashSet<string> Refuse { get; } = [];

        public IMonitorProgram Start(IReadOnlyList<string> arguments, MonitorLink shared, Action exited)
        {
            // Index 2 is the monitor's name, after "--wallpaper" and "--monitor"; a change in the
            // order of the arguments would break this check.
            if (Refuse.Contains(arguments[2]))
            {
                throw new IOException("no such program");
            }

            // Ids follow the order of starting: 100 for the first program, 101 for the second.
            var program = new FakeProgram(Started.Count + 100, arguments, shared, exited);
            Started.Add(program);
            return program;
        }
    }

    private sealed class FakeProgram(int id, IReadOnlyList<string> arguments, MonitorLink shared, Action exited) : IMonitorProgram
    {
        private int? exitCode;

        public int Id => id;

        public IReadOnlyList<string> Arguments => arguments;

        public MonitorLink Shared => shared;

        public bool Stopped { get; private set; }

        /// <summary>
        /// True after a requested stop and after an end of its own; only the latter sets an exit
        /// code, so a stopped program reports 0.
        /// </summary>
        public bool HasExited => Stopped || exitCode is not null;

        public int ExitCode => exitCode ?? 0;

        /// <summary>
        /// Only notes the request and does not call the exited callback, unlike EndOnItsOwn.
        /// </summary>
        public void Stop() => Stopped = true;

        /// <summary>The program ends without being asked, as a crash would end it; the starter hears it from another thread.</summary>
        public void EndOnItsOwn(int code)
        {
            // The code is set before the callback runs, so a listener already sees HasExited as
            // true. Waiting for the task means the shell has been told before the test takes its
            // next step.
            exitCode = code;
            Task.Run(exited).Wait();
        }

        public void Dispose()
        {
        }
    }
}
