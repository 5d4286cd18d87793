/*
 * Checks the Loger, whose callers hand over lines that a background writer puts into one file per
 * day. The logger and its clock are static, so the constructor shuts down whatever is open and
 * Dispose restores the system clock. A typical test sets the folder, logs, calls Shutdown so that
 * the queue is written out, and only then reads the files through Messages, which strips the time
 * stamps.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Common;

[Collection(ConsoleCollection.Name)]
public sealed partial class LogerTests : IDisposable
{
    /// <summary>
    /// The upper bound for any wait on the writer. It is reached only when something hangs, so it
    /// does not slow a passing run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    /// <summary>
    /// The last two folders, a and log, do not exist yet, so the logger has to create both.
    /// </summary>
    private readonly string folder = Path.Combine(Directory.CreateTempSubdirectory("wallmate-loger-").FullName, "a", "log");

    public LogerTests()
    {
        // Whatever an earlier test left open is closed first; each test starts from no logger.
        Assert.True(Loger.Shutdown(Patience));
    }

    public void Dispose()
    {
        // The writer must have ended before the clock is changed and the folder deleted, or it
        // could still be writing there.
        Loger.Shutdown(Patience);
        Loger.Clock = TimeProvider.System;
        // Two levels up from the log folder is the temporary folder that was created for this
        // test.
        Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(folder))!, recursive: true);
    }

    [Fact]
    public void Lines_are_stamped_when_handed_over_and_written_in_order_to_the_days_file_in_a_folder_it_makes()
    {
        Loger.Instance.SetLogPath(folder);
        Assert.True(Directory.Exists(folder));

        Loger.Log("a");
        Loger.Log("b 一");
        Assert.True(Loger.Shutdown(Patience));

        string[] files = Directory.GetFiles(folder);
        string file = Assert.Single(files);
        Assert.Matches(@"^\d{8}\.txt$", Path.GetFileName(file));
        byte[] bytes = File.ReadAllBytes(file);
        Assert.Equal([0xEF, 0xBB, 0xBF], bytes[..3]);
        string[] lines = Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3).Split('\n');
        // A line ends in \n, so two lines split into three pieces, the last one empty.
        Assert.Equal(3, lines.Length);
        Assert.Equal("", lines[2]);
        Assert.Matches(StampedLine("a"), lines[0]);
        Assert.Matches(StampedLine("b 一"), lines[1]);
    }

    [Fact]
    public void Closing_with_lines_queued_writes_them_all_then_ends_the_writer_and_clears_the_instance()
    {
        Loger logger = Loger.Instance;
        logger.SetLogPath(folder);
        for (int i = 0; i < 50; i++)
        {
            Loger.Log($"line {i}");
        }

        logger.Dispose();
        // The files are read only after the writer has reported its end; Dispose alone is not
        // taken as proof that the queue is on disk.
        Assert.True(logger.WaitClosed(Patience));

        Assert.True(logger.IsClosed);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => $"line {i}"), Messages());
        // Asking for Instance after closing makes a new logger, which has no folder until
        // SetLogPath is called on it.
        Assert.NotSame(logger, Loger.Instance);
        Assert.Equal("", Loger.Instance.FilePath);
    }

    [Fact]
    public void A_fast_producer_is_not_held_to_one_line_a_pass_and_loses_nothing_at_exit()
    {
        // Written one line per 10 ms, these would take three minutes; the exit waits for all of them.
        Loger.Instance.SetLogPath(folder);
        // At 10 ms a line, 20,000 lines would need 200 s, ten times the patience given to
        // Shutdown. Four producers log 5,000 each.
        const int Count = 20_000;
        Parallel.For(0, 4, t =>
        {
            for (int i = 0; i < Count / 4; i++)
            {
                Loger.Log($"{t}:{i}");
            }
        });

        Assert.True(Loger.Shutdown(Patience));

        List<string> messages = Messages();
        Assert.Equal(Count, messages.Count);
        for (int t = 0; t < 4; t++)
        {
            // Each producer's lines keep their order.
            string prefix = $"{t}:";
            // The producers interleave in no fixed order, so the lines are filtered by producer
            // before their sequence is compared.
            Assert.Equal(Enumerable.Range(0, Count / 4).Select(i => prefix + i), messages.Where(m => m.StartsWith(prefix, StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void Print_writes_to_standard_output_at_once_and_the_stamped_line_to_the_file()
    {
        Loger.Instance.SetLogPath(folder);
        TextWriter original = Console.Out;
        var printed = new StringWriter();
        Console.SetOut(printed);
        try
        {
            Loger.Print("abc");
            // This is checked before Shutdown, so the console text cannot depend on the writer
            // having run. It carries no stamp, unlike the line in the file.
            Assert.Equal("abc" + Environment.NewLine, printed.ToString());
        }
        finally
        {
            Console.SetOut(original);
        }

        Assert.True(Loger.Shutdown(Patience));
        Assert.Equal(["abc"], Messages());
    }

    [Fact]
    public void Lines_logged_before_the_folder_is_set_wait_for_it_instead_of_going_to_the_root()
    {
        Loger.Log("early");
        // An empty path shows that no folder is set yet; the early line must wait in the queue and
        // still come out first.
        Assert.True(Loger.Instance.FilePath.Length == 0);

        Loger.Instance.SetLogPath(folder);
        Loger.Log("late");
        Assert.True(Loger.Shutdown(Patience));

        Assert.Equal(["early", "late"], Messages());
    }

    [Fact]
    public void A_queue_that_is_full_drops_the_newest_lines_and_says_how_many_once_the_writer_catches_up()
    {
        // With no folder yet the writer holds every line, so the queue fills.
        for (int i = 0; i < Loger.MaxQueuedLines + 7; i++)
        {
            Loger.Log(i.ToString(CultureInfo.InvariantCulture));
        }

        Loger.Instance.SetLogPath(folder);
        Assert.True(Loger.Shutdown(Patience));

        List<string> messages = Messages();
        Assert.Equal(Loger.MaxQueuedLines + 1, messages.Count);
        Assert.Equal((Loger.MaxQueuedLines - 1).ToString(CultureInfo.InvariantCulture), messages[^2]);
        Assert.Equal("[Loger] 7 lines were dropped: they came faster than the disk took them", messages[^1]);
    }

    [Fact]
    public void The_file_is_the_date_the_lines_are_written_on_so_a_run_past_midnight_starts_a_new_file()
    {
        var clock = new ManualCalendar(new DateTimeOffset(2026, 3, 9, 23, 59, 59, 990, TimeSpan.Zero), TimeZoneInfo.Utc);
        // The clock is set before the logger is first used, so that both the stamps and the file
        // name come from it.
        Loger.Clock = clock;
        Loger logger = Loger.Instance;
        logger.SetLogPath(folder);
        Loger.Log("before");
        // The file is chosen when a line is written, not when it is logged. Moving the clock
        // before the writer had reached this line would put it into the next day's file.
        WaitFor(() => logger.FileName == "20260309");

        // One second after 23:59:59.990 is 00:00:00.990 on the next day.
        clock.Advance(TimeSpan.FromSeconds(1));
        Loger.Log("after");
        Assert.True(Loger.Shutdown(Patience));

        Assert.Equal("20260310", logger.FileName);
        // The pattern is anchored at both ends, so the file must hold this one line and nothing
        // else.
        Assert.Matches(@"^\[2026-03-09 23:59:59\.990\]before$", File.ReadAllText(Path.Combine(folder, "20260309.txt")).TrimEnd('\n'));
        Assert.Matches(@"^\[2026-03-10 00:00:00\.990\]after$", File.ReadAllText(Path.Combine(folder, "20260310.txt")).TrimEnd('\n'));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_said_once_however_many_batches_fail()
    {
        Loger.Instance.SetLogPath(folder);
        string blocker = Path.Combine(folder, Loger.Clock.GetLocalNow().ToString("yyyyMMdd", CultureInfo.InvariantCulture) + ".txt");
        // A folder bearing the name of today's log file makes the write fail on any platform, with
        // no need for file permissions.
        Directory.CreateDirectory(blocker);
        TextWriter original = Console.Out;
        var printed = new StringWriter();
        Console.SetOut(TextWriter.Synchronized(printed));
        try
        {
            // The first line fails alone; the later ones come in batches of their own after it.
            Loger.Log("lost 0");
            Assert.True(SpinWait.SpinUntil(() => printed.ToString().Length > 0, Patience), "the first failure is said");
            for (int i = 1; i < 3; i++)
            {
                Loger.Log("lost " + i);
                // The pause gives the writer time to take each line as a batch of its own; logged
                // together they might fail as one, and the repeated message would not be tested.
                Thread.Sleep(50);
            }

            // Shutdown still succeeds: lines that fail to be written do not keep the writer from
            // ending. It runs before the console is restored, so late messages are caught too.
            Assert.True(Loger.Shutdown(Patience));
        }
        finally
        {
            Console.SetOut(original);
        }

        string line = Assert.Single(printed.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"[WriteAllText] cannot write {blocker}: a folder is in its place", line.TrimEnd('\r'));
    }

    [Fact]
    public void A_line_that_cannot_be_written_is_lost_with_a_message_and_the_writer_goes_on()
    {
        Loger.Instance.SetLogPath(folder);
        string blocker = Path.Combine(folder, Loger.Clock.GetLocalNow().ToString("yyyyMMdd", CultureInfo.InvariantCulture) + ".txt");
        Directory.CreateDirectory(blocker);
        TextWriter original = Console.Out;
        var printed = new StringWriter();
        Console.SetOut(printed);
        try
        {
            Loger.Log("lost");
            Assert.True(Loger.Shutdown(Patience));
        }
        finally
        {
            Console.SetOut(original);
        }

        Assert.StartsWith("[WriteAllText] ", printed.ToString(), StringComparison.Ordinal);
        Directory.Delete(blocker);
        // Shutdown ended the logger used above, so the folder is set again for the next one. The
        // result shows that the lost line is not kept for a later try.
        Loger.Instance.SetLogPath(folder);
        Loger.Log("kept");
        Assert.True(Loger.Shutdown(Patience));
        Assert.Equal(["kept"], Messages());
    }

    /// <summary>
    /// The message is escaped, so characters with a meaning in patterns match as themselves.
    /// </summary>
    private static string StampedLine(string message) => @"^\[\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3}\]" + Regex.Escape(message) + "$";

    /// <summary>
    /// Polls every 5 ms until the writer thread has caused the condition, and fails the test
    /// instead of hanging when patience runs out.
    /// </summary>
    private static void WaitFor(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < Patience, "the writer did not get to the line");
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Reads all log files as one sequence. Names are yyyyMMdd, so ordinal order is date order.
    /// ReadAllText removes the byte order mark, which would otherwise stand before the first stamp
    /// and keep the pattern from matching.
    /// </summary>
    private List<string> Messages() =>
        Directory.GetFiles(folder)
            .Order(StringComparer.Ordinal)
            .SelectMany(f => File.ReadAllText(f).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            .Select(line => StampPrefix().Replace(line, ""))
            .ToList();

    /// <summary>
    /// Anchored to the start, so a stamp inside a message is left alone.
    /// </summary>
    [GeneratedRegex(@"^\[\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3}\]")]
    private static partial Regex StampPrefix();

}
