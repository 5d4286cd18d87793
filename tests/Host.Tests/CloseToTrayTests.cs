/*
 * Runs CloseToTray on a headless window whose clock moves 0.1 seconds a frame, and tells from the
 * frame count whether a close request ended the program. The component gets its host, window and
 * icon check before the first step; the test then raises the request flag and lets the runtime go
 * on. Where the tray is allowed, the first close leaves a notice and hides the window late, while
 * the second hides it at once.
 */
using Wallmate.Engine;
using Wallmate.Engine.Headless;
using Wallmate.Host.Desktop;
using Wallmate.Host.Embedded;
using Wallmate.Host.Tests.Support;

namespace Wallmate.Host.Tests;

/// <summary>The close button's choice between the tray and quitting, on the headless window and a fixed frame step.</summary>
public sealed class CloseToTrayTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void The_close_button_goes_to_the_tray_only_with_an_icon_shown_and_the_setting_on(bool trayShown, bool setting, bool staysRunning)
    {
        var backend = new HeadlessBackend(540, 1200, new Wallmate.Engine.Backends.FixedStepClock(0.1));
        using var runtime = new EngineRuntime(backend, new EngineOptions { App = AppInfo.UnderFolder(folder.Path) });
        using var host = new EmbeddedHost(new EmbeddedHostOptions { DataFolder = folder.Path, Environment = name => name == "LANG" ? "en_US.UTF-8" : null });
        host.SetCloseToTray(setting);
        var window = new Window();
        CloseToTray close = new SceneObject(runtime, "[Close button]").AddComponent<CloseToTray>();
        close.Host = host;
        close.Window = window;
        close.TrayShown = () => trayShown;
        runtime.Step();

        backend.HeadlessWindow.CloseRequested = true;
        runtime.Run(maxFrames: 10);

        // The frame from Step counts too: a run that quits stays at 1, and one that goes on
        // reaches 10, since maxFrames bounds the total and not the frames added.
        Assert.Equal(staysRunning ? 10 : 1, runtime.Time.FrameCount);
        Assert.False(backend.HeadlessWindow.CloseRequested && staysRunning);
        if (!staysRunning)
        {
            Assert.True(window.IsShown);
            return;
        }

        // The first time the window stays to say where it goes, then goes; the next close sends it at once, unsaid.
        Assert.True(host.TryTakeNotice(out HostNotice said));
        Assert.Equal("Wallmate keeps running in the tray: its icon brings the window back, Quit is in its menu", said.Text);
        Assert.True(window.IsShown);
        // The notice time divided by 0.1 gives its length in frames, counted on from the 10
        // already run, with one more so rounding down cannot stop short.
        runtime.Run(maxFrames: 10 + (int)(CloseToTray.FirstNoticeSeconds / 0.1) + 1);
        Assert.False(window.IsShown);

        window.Show(true);
        backend.HeadlessWindow.CloseRequested = true;
        runtime.Run(maxFrames: runtime.Time.FrameCount + 1);
        Assert.False(window.IsShown);
        Assert.False(host.TryTakeNotice(out _));
        // The flag is read back from the state file, so a later start would know the notice was
        // already given.
        Assert.True(HostState.Load(host.StatePath).ClosedToTrayNoticed);
    }

    private sealed class Window : IProgramWindow
    {
        public bool IsShown { get; private set; } = true;

        public void Show(bool shown) => IsShown = shown;

        public void Summon(bool urgent) => IsShown = true;
    }
}
