/*
 * Crosses eight stored files with four kinds of obstacle, which makes 32 cases, and starts the
 * program headless on a data folder holding one of them. It measures the time to the first scene
 * and the peak memory, then stops the program and demands exit code 0, a single error line naming
 * the file and no trace of an exception. The memory is read before the stop, because the process's
 * entry under /proc goes away with it. Each case has its own root folder, which Dispose removes.
 */
using System.Diagnostics;
using System.Globalization;
using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

/// <summary>Every stored file the program reads at start, replaced by what must not be read: the program starts anyway.</summary>
public sealed class StoredFileFaultTests : IDisposable
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    // Behavioural bounds with room to spare: a start waiting on a pipe never ends, one reading /dev/zero dies at 4 GB.
    private static readonly TimeSpan StartBound = TimeSpan.FromSeconds(5);
    /// <summary>
    /// That is 307200 kB. The 200 MB file read into one string would take about 400 MB, at two
    /// bytes a character, and so break the bound.
    /// </summary>
    private const long PeakBoundKb = 300 * 1024;

    private readonly string root = Directory.CreateTempSubdirectory("wallmate-stored-").FullName;

    private string Data => Path.Combine(root, "data");

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (string file in new[]
                 {
                     "preferences.json", "host/host-settings.json", "host/settings.txt", "host/alarms.json", "host/desktop.json",
                     "host/schedule.json", "host/affection.txt", "host/wallpaper-framing.json",
                 })
        {
            // Place matches these names as text and has no default branch, so a new kind needs a
            // case there too, or nothing is put in the way.
            foreach (string kind in new[] { "named pipe", "link to /dev/zero", "folder", "200 MB" })
            {
                cases.Add(file, kind);
            }
        }

        return cases;
    }

    /// <summary>
    /// A recursive delete removes a symbolic link itself and does not follow it, so the link to
    /// /dev/zero goes like a plain file.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void A_stored_file_that_must_not_be_read_is_one_line_and_the_program_starts_as_usual(string file, string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes, devices and /proc as Linux has them");
        string path = Path.Combine(Data, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Place(path, kind);

        var clock = Stopwatch.StartNew();
        AppProcess.Running app = AppProcess.Start(["--headless", "--data-dir", Data], NoDisplay);
        // The wait is far longer than StartBound, so a start that takes, say, 8 seconds fails
        // below with its measured time and output rather than here.
        app.WaitForLine("scene 'gamespace' shown", TimeSpan.FromSeconds(60));
        TimeSpan started = clock.Elapsed;
        long peakKb = PeakResidentKb(app.ProcessId);
        AppRun run = app.Stop();

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(started < StartBound, $"the first scene came {started.TotalSeconds:0.0} s after the start\n{run}");
        Assert.True(peakKb < PeakBoundKb, $"the program's memory peaked at {peakKb / 1024} MB\n{run}");
        string[] errors = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("[ERROR]", StringComparison.Ordinal)).ToArray();
        // Only lines marked [ERROR] are counted, and the single one must hold the full path, so an
        // error about some other file fails the case.
        Assert.True(errors.Length == 1 && errors[0].Contains(path, StringComparison.Ordinal), run.ToString());
        Assert.DoesNotContain("   at ", run.Stdout + run.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", run.Stdout + run.Stderr, StringComparison.Ordinal);
    }

    private static void Place(string path, string kind)
    {
        switch (kind)
        {
            case "named pipe":
                using (Process mkfifo = Process.Start("mkfifo", [path])!)
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }

                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "200 MB":
                using (var big = new FileStream(path, FileMode.CreateNew))
                {
                    // Sets the length without writing data: the file reports 200,000,000 bytes,
                    // yet on the usual Linux file systems it takes up hardly any disk space.
                    big.SetLength(200L * 1000 * 1000);
                }

                break;
        }
    }

    // The kernel's own record of the most the process ever held resident.
    private static long PeakResidentKb(int pid)
    {
        // The line looks like "VmHWM:   123456 kB"; with the label cut off and the rest trimmed,
        // the first word is 123456, already in the unit of PeakBoundKb.
        string line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    }
}
