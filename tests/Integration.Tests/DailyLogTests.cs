using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

public sealed class DailyLogTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [SkippableTheory]
    [InlineData("frames")]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void The_daily_log_in_the_data_folder_has_the_runs_last_line_however_it_ends(string end)
    {
        Skip.If(end != "frames" && OperatingSystem.IsWindows(), "needs POSIX signals");

        // A shell starts a background job with SIGINT ignored, the program inherits that, and an ignored
        // signal stays ignored (as a user who started it so would expect): then there is no Ctrl+C to test.
        Skip.If(end == "INT" && Ignored(2), "SIGINT is ignored by this test run (started in the background), and so by the program");
        string data = Directory.CreateTempSubdirectory("wallmate-daily-").FullName;
        AppRun run;
        if (end == "frames")
        {
            run = AppProcess.Run(["--headless", "--frames", "5", "--data-dir", data], NoDisplay);
        }
        else
        {
            AppProcess.Running app = AppProcess.Start(["--headless", "--data-dir", data], NoDisplay);
            app.WaitForLine("host received: {\"msgID\":2000}");
            app.Signal(end);
            run = app.Finish();
        }

        Assert.True(run.ExitCode == 0, run.ToString());
        string file = Assert.Single(Directory.GetFiles(Path.Combine(data, "log")));
        Assert.Matches(@"[/\\]\d{8}\.txt$", file);
        string[] lines = File.ReadAllLines(file);
        Assert.Matches(@"^\[\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}\]Wallmate started$", lines[0].TrimStart('\uFEFF'));
        Assert.Matches(@"^\[[^\]]+\]Wallmate stopped with exit code 0$", lines[^1]);
        Directory.Delete(data, recursive: true);
    }

    // Whether this process ignores the signal, from the kernel's mask of ignored signals (bit n - 1 for signal n).
    private static bool Ignored(int signal)
    {
        string? line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && ((Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) >> (signal - 1)) & 1) == 1;
    }
}
