/*
 * Runs AffectionFile against a real file in a temporary folder and checks what it reads, what Add
 * writes back and what it logs. Each test puts the folder into some state first and constructs the
 * object afterwards, because loading and clean-up have shown their effect once the constructor
 * returns. LogCapture collects the log lines, so a silent start can be told from a reported one.
 */
using Wallmate.Host.Embedded;
using Wallmate.Host.Tests.Support;

namespace Wallmate.Host.Tests;

public sealed class AffectionFileTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly TempFolder folder = new();

    private string PathOf => Path.Combine(folder.Path, "host", "affection.txt");

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    [Theory]
    [InlineData("not a number")]
    [InlineData("12abc")]
    [InlineData("99999999999999999999999")]
    public void A_corrupt_total_is_one_line_kept_aside_and_counted_from_0(string stored)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PathOf)!);
        File.WriteAllText(PathOf, stored);

        var file = new AffectionFile(PathOf);

        Assert.Equal(0, file.Total);
        Assert.Equal([$"host: the affection total in {PathOf} is not a number; it was moved to {PathOf}.unreadable and counting starts from 0"], log.Errors);
        Assert.Equal(stored, File.ReadAllText(PathOf + ".unreadable"));
        // The bad file was moved away, so this writes a new one: 0 + 4 gives "4", with no line
        // ending.
        file.Add(4);
        Assert.Equal("4", File.ReadAllText(PathOf));
    }

    [Fact]
    public void A_missing_file_is_a_first_run_and_says_nothing()
    {
        var file = new AffectionFile(PathOf);

        Assert.Equal(0, file.Total);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_total_is_replaced_whole_and_what_interrupted_writes_left_is_cleared_at_start()
    {
        string host = Path.GetDirectoryName(PathOf)!;
        Directory.CreateDirectory(host);
        File.WriteAllText(PathOf, "7\n");

        // The temporary file of an older build, and one of a writer killed mid-write (process 1 is never this one).
        File.WriteAllText(PathOf + ".tmp", "70");
        string killed = Path.Combine(host, ".affection.txt.1.1.tmp");
        File.WriteAllText(killed, "700");
        // An hour-old write time keeps the leftover from looking like a write still in progress.
        File.SetLastWriteTimeUtc(killed, DateTime.UtcNow.AddHours(-1));

        var file = new AffectionFile(PathOf);
        Assert.Equal(7, file.Total);
        Assert.False(File.Exists(PathOf + ".tmp"));
        Assert.False(File.Exists(killed));

        file.Add(5);
        file.Add(-2);
        // 7 + 5 - 2 = 10, read by a second instance so that the figure comes from the disk and not
        // from memory.
        Assert.Equal(10, new AffectionFile(PathOf).Total);
        Assert.Equal(["affection.txt"], Directory.GetFiles(host).Select(Path.GetFileName));
        Assert.Empty(log.Errors);
    }
}
