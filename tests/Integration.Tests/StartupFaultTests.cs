/*
 * Prepares a fault around a fresh data folder, such as a file where a folder belongs, a full disk
 * or a leftover temporary file, then runs the program headless and judges its exit code and
 * output. A file in place of a data folder must end the run with code 1; the other faults must
 * still let it exit with 0. The test framework builds a new instance for each case, so each has
 * its own root folder, which Dispose removes. The data folder is not made in advance: a test makes
 * it, blocks it or leaves it to the program.
 */
using System.Text.Json;
using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

/// <summary>
/// The attribute informs the platform analyzer and skips nothing at run time, so tests with further
/// needs, such as /dev/full or root rights, check for them with Skip.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StartupFaultTests : IDisposable
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    private readonly string root = Directory.CreateTempSubdirectory("wallmate-start-").FullName;

    /// <summary>
    /// A child of root that does not exist at first, so that a test can put a plain file in its
    /// place.
    /// </summary>
    private string Data => Path.Combine(root, "data");

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("data", "cannot use the data folder {0}: a file is in its place")]
    [InlineData("data/Data", "cannot use the data folder's Data folder {0}: a file is in its place")]
    public void A_file_where_a_data_folder_belongs_ends_the_run_with_one_line_and_exit_1(string file, string expected)
    {
        string path = Path.Combine(root, file);
        // For "data" the parent is root, which exists, and the call does nothing; for "data/Data"
        // it makes the data folder, so that only the inner one is blocked.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "in the way");

        AppRun run = AppProcess.Run(["--headless", "--frames", "5", "--data-dir", Data], NoDisplay);

        Assert.True(run.ExitCode == 1, run.ToString());
        string[] errors = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(errors);
        Assert.EndsWith("[ERROR] " + string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, path), errors[0], StringComparison.Ordinal);
        // Lines of a .NET stack trace begin with "   at ", so this demands a plain message in
        // place of a trace.
        Assert.DoesNotContain("   at ", run.Stdout + run.Stderr, StringComparison.Ordinal);
        // The program must leave the file in its way as it was, neither overwriting nor removing
        // it.
        Assert.Equal("in the way", File.ReadAllText(path));
    }

    [Theory]
    [InlineData("preferences.json", "cannot use the stored preferences {0}: a folder is in its place")]
    [InlineData("wallmate.log", "cannot write the log file {0}: a folder is in its place")]
    [InlineData("host/settings.txt", "cannot read the stored settings ({0}): a folder is in its place")]
    public void A_folder_where_a_data_file_belongs_is_one_error_line_and_the_run_goes_on(string file, string expected)
    {
        string path = Path.Combine(Data, file);
        // Makes the parents as well: for "host/settings.txt" the data folder and host come into
        // being, and the last part becomes a folder with the file's name.
        Directory.CreateDirectory(path);

        AppRun run = AppProcess.Run(["--headless", "--frames", "30", "--data-dir", Data], NoDisplay);

        Assert.True(run.ExitCode == 0, run.ToString());
        string line = string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, path);
        // Other lines may stand on standard error here; just the one about this path must appear
        // exactly once.
        Assert.Single(run.Stderr.Split('\n'), l => l.Contains(line, StringComparison.Ordinal));
        Assert.Contains("Wallmate stopped after 30 frames", run.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Stdout + run.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// The two values are two ways to end: a run that reaches its frame limit, and one that is
    /// stopped from outside while it runs.
    /// </summary>
    [SkippableTheory]
    [InlineData("frames")]
    [InlineData("SIGTERM")]
    public void A_full_disk_under_the_log_files_loses_their_lines_and_the_run_still_ends_cleanly(string end)
    {
        Skip.IfNot(File.Exists("/dev/full"), "needs /dev/full, which refuses every write as a full disk does");

        // Both log files sit on a "full disk": every write to them fails with "No space left on device".
        Directory.CreateDirectory(Path.Combine(Data, "log"));
        File.CreateSymbolicLink(Path.Combine(Data, "wallmate.log"), "/dev/full");
        string today = DateTime.Now.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture);
        File.CreateSymbolicLink(Path.Combine(Data, "log", today + ".txt"), "/dev/full");

        AppRun run;
        if (end == "frames")
        {
            run = AppProcess.Run(["--headless", "--frames", "30", "--data-dir", Data], NoDisplay);
        }
        else
        {
            AppProcess.Running app = AppProcess.Start(["--headless", "--data-dir", Data], NoDisplay);
            // Waits for a message to the host first, so that the stop meets a program that is up
            // and not one still starting.
            app.WaitForLine("host received: {\"msgID\":2000}");
            run = app.Stop();
        }

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Wallmate stopped after", run.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", run.Stdout + run.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Stdout + run.Stderr, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_data_folder_on_a_full_disk_loses_the_log_lines_and_the_run_still_ends_cleanly()
    {
        // A real full file system: links to /dev/full in place of the logs are refused as links now.
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root", "needs root to mount a small file system");
        string disk = Path.Combine(root, "disk");
        Directory.CreateDirectory(disk);
        // A mount can be refused even to root, in a container for instance; a nonzero exit code
        // then skips the test. It stands before the try, so umount runs only after a mount that
        // succeeded.
        Skip.IfNot(Command("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", disk) == 0, "cannot mount a tmpfs here");
        try
        {
            string data = Path.Combine(disk, "data");
            // The folders are made while there is still room. On the full disk their creation
            // could fail, and the run would then meet a different fault from the one tested.
            Directory.CreateDirectory(Path.Combine(data, "log"));
            Directory.CreateDirectory(Path.Combine(data, "host"));
            Directory.CreateDirectory(Path.Combine(data, "Data"));
            File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            using (var filler = new FileStream(Path.Combine(disk, "filler"), FileMode.CreateNew))
            {
                byte[] block = new byte[4096];
                try
                {
                    // Ends only by the exception: 256 KiB hold at most 64 blocks of 4096 bytes, so
                    // it comes soon. Flush after each block makes the failure surface inside this
                    // loop.
                    while (true)
                    {
                        filler.Write(block);
                        filler.Flush();
                    }
                }
                catch (IOException)
                {
                    // Full.
                }
            }

            AppRun run = AppProcess.Run(["--headless", "--frames", "30", "--data-dir", data], NoDisplay);

            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Contains("Wallmate stopped after", run.Stdout, StringComparison.Ordinal);
            Assert.DoesNotContain("Unhandled exception", run.Stdout + run.Stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", run.Stdout + run.Stderr, StringComparison.Ordinal);
        }
        finally
        {
            // Has to come before Dispose, whose recursive delete of root would otherwise meet a
            // folder that is still a mount point.
            Command("umount", disk);
        }
    }

    /// <summary>
    /// Runs a tool and returns its exit code, leaving the judgement to the caller. Standard error
    /// is read to its end before the wait, since a child that filled the pipe with nobody reading
    /// would block and never exit.
    /// </summary>
    private static int Command(string program, params string[] args)
    {
        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(program, args) { RedirectStandardError = true })!;
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode;
    }

    [Fact]
    public void An_unusable_log_size_setting_is_one_line_and_the_default_holds()
    {
        // The setting goes into a copy of NoDisplay, because the static dictionary is shared by
        // the other tests.
        AppRun run = AppProcess.Run(["--headless", "--frames", "5", "--data-dir", Data], new Dictionary<string, string?>(NoDisplay) { ["WALLMATE_LOG_MAX_MB"] = "lots" });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Single(run.Stderr.Split('\n'), l => l.Contains("WALLMATE_LOG_MAX_MB is not a number of megabytes from 1 to 1000; the log file is rotated at 10 MB", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_kill_while_the_preferences_are_written_leaves_nothing_behind_once_the_program_starts()
    {
        Skip.If(OperatingSystem.IsWindows(), "kills with a POSIX signal");
        Directory.CreateDirectory(Data);
        string preferences = Path.Combine(Data, "preferences.json");

        // Killed at a random moment of a write loop, the writer leaves its temporary file most times; try until it does.
        string[] leftovers = [];
        for (int attempt = 0; attempt < 20 && leftovers.Length == 0; attempt++)
        {
            AppProcess.Running writer = AppProcess.StartHelper("Wallmate.PreferencesWriter.dll", [preferences]);
            writer.WaitForLine("writing");
            // The upper limit of Next is exclusive, so the writer gets between 20 and 119 ms after
            // its first line before it is killed.
            Thread.Sleep(Random.Shared.Next(20, 120));
            writer.KillNow();
            leftovers = Directory.GetFiles(Data, ".preferences.json.*.tmp");
        }

        // Without a leftover the checks below would pass without showing anything, so twenty
        // attempts that leave none fail the test.
        Assert.NotEmpty(leftovers);

        AppRun run = AppProcess.Run(["--headless", "--frames", "5", "--data-dir", Data], NoDisplay);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Empty(Directory.GetFiles(Data, "*.tmp", SearchOption.AllDirectories));
        Assert.Contains($"temporary file(s) left by interrupted writes in {Data}", run.Stdout, StringComparison.Ordinal);
        using JsonDocument stored = JsonDocument.Parse(File.ReadAllText(preferences));
        // The clean-up must spare the real file: it still parses as JSON, and its DataPath still
        // begins with the expected text.
        Assert.StartsWith("xxxx", stored.RootElement.GetProperty("DataPath").GetString(), StringComparison.Ordinal);
    }
}
