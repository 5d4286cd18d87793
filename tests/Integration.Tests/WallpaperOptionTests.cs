/*
 * Starts the program with --wallpaper on two displays, one with a window manager and one without,
 * and checks which kind of window comes of it. The managed display belongs to this class as a
 * fixture, the plain one is passed in as well. With a manager, the window is inspected from
 * outside by xprop and xwininfo while the program runs; without one, the finished run's output is
 * enough.
 */
using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

[Collection(DisplayCollection.Name)]
public sealed class WallpaperOptionTests(XDisplay plain, ManagedDisplay managed) : IClassFixture<ManagedDisplay>
{
    /// <summary>
    /// One test forbids this text and the other requires it word for word, so a change to the
    /// program's message has to be made here too.
    /// </summary>
    private const string NoManagerLine =
        "desktop wallpaper mode is not available: no window manager that follows the EWMH hints is running; running as a normal window";

    [SkippableFact]
    public void With_wallpaper_the_programs_window_is_the_desktops_background_window()
    {
        Skip.If(managed.Display?.Name is null, managed.Missing);
        XDisplay display = managed.Display;
        string? xdotool = XDisplay.FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool)");
        string data = Directory.CreateTempSubdirectory("wallmate-wallpaper-").FullName;

        // Start is used instead of Run because the window must still exist for the queries below;
        // Finish then waits for the program to end by itself after its 300 frames.
        AppProcess.Running app = AppProcess.Start(["--wallpaper", "--frames", "300", "--data-dir", data], new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        // The colon matters: the message for a missing manager begins with "desktop wallpaper
        // mode" too, but goes on with "is not available", so it does not match.
        app.WaitForLine("desktop wallpaper mode: ");
        string window = display.WaitForWindow(xdotool!, "Wallmate") ?? throw new TimeoutException("the program's window never appeared");
        string type = display.Run("xprop", "-id", window, "_NET_WM_WINDOW_TYPE");
        string geometry = display.Run("xwininfo", "-id", window);
        AppRun run = app.Finish();

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("_NET_WM_WINDOW_TYPE_DESKTOP", type, StringComparison.Ordinal);
        Assert.Contains("Width: 1920", geometry, StringComparison.Ordinal);
        Assert.Contains("Height: 1440", geometry, StringComparison.Ordinal);
        Assert.DoesNotContain(NoManagerLine, run.Stdout + run.Stderr, StringComparison.Ordinal);
        Directory.Delete(data, recursive: true);
    }

    [SkippableFact]
    public void Without_a_window_manager_one_line_says_so_and_the_program_runs_in_a_normal_window()
    {
        Skip.If(plain.Name is null, plain.Missing);
        string data = Directory.CreateTempSubdirectory("wallmate-wallpaper-").FullName;

        AppRun run = AppProcess.Run(["--wallpaper", "--frames", "30", "--data-dir", data], new Dictionary<string, string?> { ["DISPLAY"] = plain.Name });

        Assert.True(run.ExitCode == 0, run.ToString());
        // Matching the end of the line leaves room for whatever the log puts before the level.
        // Single fails on a missing line and on a repeated one alike.
        Assert.Single((run.Stdout + run.Stderr).Split('\n'), line => line.EndsWith("[ERROR] " + NoManagerLine, StringComparison.Ordinal));
        Assert.Contains("Wallmate stopped after 30 frames", run.Stdout, StringComparison.Ordinal);

        // The console is the program's own: the sound library's lines about a missing card are not on it.
        Assert.DoesNotContain("ALSA lib", run.Stdout + run.Stderr, StringComparison.Ordinal);
        Directory.Delete(data, recursive: true);
    }
}
