/*
 * Runs the program in an X window on a private session bus, once with a tray watcher and once
 * without, and clicks the window's close button. With a tray, the window must unmap while the
 * process lives on, come back through the tray menu, go away a second time and quit from the menu.
 * Without one, the first click must end the process with exit code 0. Log lines on standard output
 * and the map state from xwininfo are the evidence, and a flag set by Finished tells the cleanup
 * whether the process must still be killed.
 */
using System.Globalization;
using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

/// <summary>The window's close button, in a real window, with a tray host on a private session bus and without one.</summary>
[Collection(DisplayCollection.Name)]
public sealed class CloseButtonTests(XDisplay display) : IDisposable
{
    private const string PutAway = "window: put away to the tray by its close button";
    private const string WhereItWent = "host notice: Wallmate keeps running in the tray";
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    /// <summary>
    /// xUnit builds a new instance for each case, so the two cases share no settings or state
    /// through this folder.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("wallmate-close-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_close_button_puts_the_window_in_the_tray_while_an_icon_is_shown_and_quits_otherwise(bool tray)
    {
        Skip.If(display.Name is null, display.Missing);
        string? xdotool = XDisplay.FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool)");
        using TrayHost? bus = TrayHost.TryStart(out string reason, withWatcher: tray);
        // The bus is declared outside the try block, so it is disposed after the finally block and
        // outlives the program that uses it.
        Skip.If(bus is null, reason);

        // LC_ALL and LC_MESSAGES outrank LANG, so they are null here to let LANG choose English,
        // the language of the notice waited for below. The configuration folder lies under the
        // data folder, so Dispose removes it too.
        AppProcess.Running app = AppProcess.Start(
            ["--no-update", "--size", "360x640", "--scene", "wallpaper", "--data-dir", data],
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = display.Name,
                ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address,
                ["LANG"] = "en_US.UTF-8",
                ["LC_ALL"] = null,
                ["LC_MESSAGES"] = null,
                ["XDG_CONFIG_HOME"] = Path.Combine(data, "config"),
            });
        try
        {
            string service = tray ? (await Task.Run(() => bus.NextRegistration(Wait))).Service : string.Empty;
            // The click must wait until the program has settled whether there is a tray, since
            // that decides if closing hides the window or quits.
            app.WaitForLine(tray ? "tray: icon registered" : "no tray host on the session bus");
            ulong window = ulong.Parse(display.WaitForWindow(xdotool!, "Wallmate") ?? throw new TimeoutException("no window"), CultureInfo.InvariantCulture);

            CloseButton.Click(display.Name!, window);
            if (!tray)
            {
                AppRun quit = Finished(app);
                Assert.True(quit.ExitCode == 0, quit.ToString());
                Assert.DoesNotContain(PutAway, quit.Stdout, StringComparison.Ordinal);
                return;
            }

            // The first time the window says where it goes, and then goes; the program runs on.
            app.WaitForLine(WhereItWent);
            app.WaitForLine(PutAway);
            Assert.True(app.IsRunning);
            Assert.Equal("IsUnMapped", MapState(window));

            // Back from the tray and closed again: away at once, without the notice a second time.
            await bus.ClickAsync(service, Wallmate.Host.Desktop.TrayMenu.ShowWindow);
            Assert.True(Until(() => MapState(window) == "IsViewable"), "the tray brings the window back");
            CloseButton.Click(display.Name!, window);
            // Polled, because the click can return before the window has changed.
            Assert.True(Until(() => MapState(window) == "IsUnMapped"), "the second close puts the window away");
            await bus.ClickAsync(service, Wallmate.Host.Desktop.TrayMenu.Quit);
            AppRun run = Finished(app);
            Assert.True(run.ExitCode == 0, run.ToString());
            // Both counts are over the whole run: two closes give two put-away lines but one
            // notice.
            Assert.Single(run.Stdout.Split('\n'), l => l.Contains(WhereItWent, StringComparison.Ordinal));
            Assert.Equal(2, run.Stdout.Split('\n').Count(l => l.Contains(PutAway, StringComparison.Ordinal)));
        }
        finally
        {
            if (!finished)
            {
                app.KillNow();
            }
        }
    }

    private bool finished;

    /// <summary>
    /// Sets the flag before waiting, so from here on the process is left to Finish and the finally
    /// block no longer kills it.
    /// </summary>
    private AppRun Finished(AppProcess.Running app)
    {
        finished = true;
        return app.Finish(Wait);
    }

    // What xwininfo says of the window: IsViewable, IsUnMapped or IsUnviewable.
    private string MapState(ulong window) =>
        display.Run("xwininfo", "-id", window.ToString(CultureInfo.InvariantCulture)).Split('\n').Select(l => l.Trim())
            .FirstOrDefault(l => l.StartsWith("Map State:", StringComparison.Ordinal))?["Map State:".Length..].Trim() ?? string.Empty;

    /// <summary>
    /// Tests the condition before the first pause, so one that already holds returns at once. It
    /// gives false only when the wait reports that its ten seconds are used up.
    /// </summary>
    private static bool Until(Func<bool> done)
    {
        Func<bool> wait = XClient.Sleeping(TimeSpan.FromSeconds(10), TimeSpan.FromMilliseconds(100));
        while (!done())
        {
            if (!wait())
            {
                return false;
            }
        }

        return true;
    }
}
