/*
 * Drives the program's tray icon through TrayHost: waits for the item to register, reads the menu,
 * clicks entries and checks the exit code and output. The second test gives it a bus without a
 * watcher instead. App chooses the build to start, and a derived class that overrides it runs the
 * same tests against another one. Both starts within a test share the data folder, which is how a
 * kept setting can be seen after a restart.
 */
using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

/// <summary>The tray icon over a private session bus, with a StatusNotifierWatcher of the test's own.</summary>
public class TrayTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    private readonly string data = Directory.CreateTempSubdirectory("wallmate-tray-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    /// <summary>The build the tests start.</summary>
    private protected virtual AppProgram App => AppProgram.Source;

    /// <summary>
    /// XDG_CONFIG_HOME lies inside the test's folder, so the autostart entry is written there and
    /// not into the configuration of the user running the tests.
    /// </summary>
    private Dictionary<string, string?> Environment(string address, string lang) => new()
    {
        ["DISPLAY"] = null,
        ["WAYLAND_DISPLAY"] = null,
        ["DBUS_SESSION_BUS_ADDRESS"] = address,
        ["LANG"] = lang,
        ["LC_ALL"] = null,
        ["LC_MESSAGES"] = null,
        ["XDG_CONFIG_HOME"] = Path.Combine(data, "config"),
    };

    private AppProcess.Running Start(string address, string lang) =>
        App.Start(["--headless", "--no-update", "--data-dir", data], Environment(address, lang));

    [SkippableFact]
    public async Task The_item_registers_lists_its_menu_in_the_locale_keeps_mute_across_a_restart_and_quits_with_exit_0()
    {
        using TrayHost? tray = TrayHost.TryStart(out string reason);
        Skip.If(tray is null, reason);

        AppProcess.Running first = Start(tray.Address, "en_US.UTF-8");
        (string _, string service) = await Task.Run(() => tray.NextRegistration(Wait));
        Assert.Equal("Wallmate", await tray.ItemPropertyAsync(service, "Title"));
        List<(int Id, string Label, int? Toggle, bool Enabled)> menu = await tray.MenuAsync(service);
        Assert.Equal(
            ["Show window", "Open panel", "-", "In-app", "Wallpaper", "Alarm clock", "Charging", "-", "Desktop wallpaper", "Mute", "Start at login", "-", "Quit"],
            menu.Select(i => i.Label));
        Assert.Equal(0, menu.Single(i => i.Label == "Mute").Toggle);

        int mute = menu.Single(i => i.Label == "Mute").Id;
        await tray.ClickAsync(service, mute);
        Assert.Equal(1, (await tray.MenuAsync(service)).Single(i => i.Id == mute).Toggle);
        await tray.ClickAsync(service, menu.Single(i => i.Label == "Quit").Id);
        // Quit must be clicked first, as this start has no --frames limit to end it.
        AppRun run = first.Finish();
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("tray: icon registered as " + service, run.Stdout, StringComparison.Ordinal);

        // Same data folder, other language: mute must come from what the first run stored, and the
        // labels from the new LANG.
        AppProcess.Running second = Start(tray.Address, "zh_CN.UTF-8");
        try
        {
            (_, service) = await Task.Run(() => tray.NextRegistration(Wait));
        }
        catch (TimeoutException)
        {
            // Killed before Finish collects its output, so that the timeout carries what the
            // program printed.
            second.KillNow();
            throw new TimeoutException(second.Finish().ToString());
        }

        menu = await tray.MenuAsync(service);
        Assert.Equal(
            ["显示窗口", "打开面板", "-", "应用内", "壁纸", "闹钟", "充电", "-", "桌面壁纸", "静音", "开机启动", "-", "退出"],
            menu.Select(i => i.Label));
        // Looked up by the id from the first run, so this also requires that ids do not change
        // with a restart or the language.
        Assert.Equal(1, menu.Single(i => i.Id == mute).Toggle);

        // The start-at-login switch writes the autostart entry where the session looks for it.
        await tray.ClickAsync(service, menu.Single(i => i.Label == "开机启动").Id);
        string entry = Path.Combine(data, "config", "autostart", "wallmate.desktop");
        Assert.True(File.Exists(entry));
        Assert.Contains("Exec=", File.ReadAllText(entry), StringComparison.Ordinal);

        await tray.ClickAsync(service, menu.Single(i => i.Label == "退出").Id);
        run = second.Finish();
        Assert.True(run.ExitCode == 0, run.ToString());
    }

    [SkippableFact]
    public void Without_a_tray_host_one_line_says_so_and_the_program_runs_on()
    {
        using TrayHost? bus = TrayHost.TryStart(out string reason, withWatcher: false);
        Skip.If(bus is null, reason);

        // With no host there is no Quit to click, so the frame limit ends the run.
        AppRun run = App.Run(["--headless", "--no-update", "--frames", "90", "--data-dir", data], Environment(bus.Address, "en_US.UTF-8"));

        Assert.True(run.ExitCode == 0, run.ToString());
        // Exactly one line may say so: a message repeated on each retry would fail as well as a
        // missing one.
        Assert.Single(run.Stdout.Split('\n'), l => l.Contains("no tray host on the session bus", StringComparison.Ordinal));
    }
}
