/*
 * Starts one program with a window on the test display, then runs a second one on the same data
 * folder with --monitor, and checks both ends: the answer the second prints and the error line the
 * first writes. The null case asks for the first monitor the display lists, the other for a name
 * assumed to be absent. What the first wrote is read from the result of stopping it, so the
 * passing path stops it and only a failing path kills it.
 */
using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

/// <summary>A second start naming a monitor, against a program with a window on a display that has RandR monitors.</summary>
[Collection(DisplayCollection.Name)]
public sealed class SecondStartMonitorTests(XDisplay display)
{
    /// <summary>A name the display has is taken; one it lacks gets a notice in the running window and changes nothing.</summary>
    [SkippableTheory]
    [InlineData(null)]
    [InlineData("NOWHERE-7")]
    public void A_monitor_is_checked_against_the_display_s_and_an_unknown_one_gets_a_notice(string? asked)
    {
        Skip.If(display.Name is null, display.Missing);
        Skip.If(OperatingSystem.IsWindows(), "local sockets of Unix");
        string data = Directory.CreateTempSubdirectory("wallmate-second-").FullName;
        var environment = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["DBUS_SESSION_BUS_ADDRESS"] = null,
            ["DBUS_SYSTEM_BUS_ADDRESS"] = "unix:path=/nonexistent/wallmate-test-system-bus",
            ["LANG"] = "en_US.UTF-8",
            ["LC_ALL"] = null,
            ["LC_MESSAGES"] = null,
        };
        // The listing is a header line, which Skip(1) drops, then one line for each monitor with
        // its name as the last word: "0: +*DP-1 1920/508x1080/286+0+0  DP-1" gives DP-1. The empty
        // piece after the final newline is filtered out.
        string[] names = [.. display.Run("xrandr", "--listmonitors").Split('\n').Skip(1).Select(l => l.Trim().Split(' ').LastOrDefault()).Where(n => !string.IsNullOrEmpty(n)).Cast<string>()];
        Skip.If(names.Length == 0, "the display reports no RandR monitors");
        string monitors = string.Join(", ", names);
        string name = asked ?? names[0];
        AppProcess.Running first = AppProcess.Start(["--no-update", "--size", "360x640", "--data-dir", data], environment);
        bool stopped = false;
        try
        {
            first.WaitForLine("hands its request over");

            AppRun second = AppProcess.Run(["--monitor", name, "--data-dir", data], environment);

            Assert.True(second.ExitCode == 0, second.ToString());
            string answer = asked is null ? "monitor " + name : $"--monitor {name}: there is no such monitor (there are {monitors}); nothing changed";
            Assert.EndsWith("it took: " + answer, second.Stdout.Trim(), StringComparison.Ordinal);
            AppRun ended = first.Stop();
            stopped = true;
            // One comparison covers both cases: the notice must be there for the unknown name and
            // must be missing for the known one.
            Assert.Equal(asked is not null, ended.Stderr.Contains($"[ERROR] host notice: There is no monitor \"{name}\" (there are {monitors})", StringComparison.Ordinal));
        }
        finally
        {
            if (!stopped)
            {
                first.KillNow();
            }
        }

        Directory.Delete(data, recursive: true);
    }
}
