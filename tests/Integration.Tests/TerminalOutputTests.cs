/*
 * Runs the program for 30 frames, headless or in a window, and checks which log lines reach the
 * terminal and which reach wallmate.log in the data folder. Terminal builds the environment of the
 * run, AppProcess.Run returns its exit code and both output streams, and Lines cuts the streams
 * into lines that Problem then judges. The exit code is checked first, so a failed start shows its
 * output instead of a missing line.
 */
using System.Text.RegularExpressions;
using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

/// <summary>What a run prints in its terminal and what its log file keeps.</summary>
[Collection(DisplayCollection.Name)]
public sealed partial class TerminalOutputTests(XDisplay display) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each theory row, so each run gets a fresh folder and its log
    /// holds that run alone.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("wallmate-terminal-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    // As a user's terminal: not the tests' own ask for every line, and no buses of the machine's.
    private static Dictionary<string, string?> Terminal(string? displayName) => new()
    {
        ["DISPLAY"] = displayName,
        ["WAYLAND_DISPLAY"] = null,
        ["DBUS_SESSION_BUS_ADDRESS"] = null,
        ["DBUS_SYSTEM_BUS_ADDRESS"] = "unix:path=/nonexistent/wallmate-test-system-bus",
        [AppProcess.VerboseVariable] = null,
    };

    /// <summary>
    /// The rows turn on the option and the variable one at a time, so each is shown to be enough
    /// without the other.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_terminal_shows_warnings_and_errors_only_unless_asked_and_the_log_file_keeps_every_line(bool option, bool variable)
    {
        string[] args = ["--headless", "--no-update", "--frames", "30", "--data-dir", data];
        Dictionary<string, string?> environment = Terminal(null);
        if (variable)
        {
            environment[AppProcess.VerboseVariable] = "1";
        }

        AppRun run = AppProcess.Run(option ? [.. args, "--verbose"] : args, environment);

        Assert.True(run.ExitCode == 0, run.ToString());
        string log = File.ReadAllText(Path.Combine(data, "wallmate.log"));
        Assert.Contains("[INFO] Wallmate stopped after 30 frames", log, StringComparison.Ordinal);
        Assert.Contains("[DEBUG] app version=", log, StringComparison.Ordinal);
        if (option || variable)
        {
            Assert.Contains("[INFO] Wallmate stopped after 30 frames", run.Stdout, StringComparison.Ordinal);
            Assert.Contains("[DEBUG] app version=", run.Stdout, StringComparison.Ordinal);
        }
        else
        {
            // A silent run passes too, since Assert.All accepts an empty array.
            Assert.All(Lines(run), line => Assert.Matches(Problem(), line));
            Assert.DoesNotContain("[INFO]", run.Stdout + run.Stderr, StringComparison.Ordinal);
        }
    }

    [SkippableFact]
    public void A_window_without_a_sound_device_says_so_in_one_warning_and_nothing_else()
    {
        Skip.If(display.Name is null, display.Missing);
        bool soundless = !Directory.Exists("/dev/snd");

        AppRun run = AppProcess.Run(["--no-update", "--frames", "30", "--size", "360x640", "--data-dir", data], Terminal(display.Name));

        Assert.True(run.ExitCode == 0, run.ToString());
        string[] lines = Lines(run);
        Assert.All(lines, line => Assert.Matches(Problem(), line));
        Assert.DoesNotContain("[ERROR]", run.Stdout + run.Stderr, StringComparison.Ordinal);
        int warnings = lines.Count(l => l.Contains("[WARNING] no audio device: sound is off", StringComparison.Ordinal));
        // Without /dev/snd the warning must come exactly once; with it the device may still fail
        // to open, so one warning is allowed but not required.
        Assert.True(soundless ? warnings == 1 : warnings <= 1, run.ToString());
    }

    private static string[] Lines(AppRun run) => (run.Stdout + run.Stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Matches a line that starts like "12:34:56.789 [ERROR] "; a line without the time stamp, such
    /// as the second line of a longer message, does not match.
    /// </summary>
    [GeneratedRegex(@"^\d\d:\d\d:\d\d\.\d{3} \[(WARNING|ERROR)\] ")]
    private static partial Regex Problem();
}
