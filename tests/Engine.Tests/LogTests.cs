/*
 * Covers the logging path from the static Log calls to the sinks: who receives a line, how a long
 * message is cut, and how FileLogSink encodes, rotates and survives a failing disk. Log is shared
 * by the whole process, so tests that could pick up foreign lines tag their own with a fresh GUID
 * and filter on it, or listen through a scoped sink. The rotation and full-disk tests write to a
 * FileLogSink directly and so bypass Log.
 */
using System.Text;
using Wallmate.Engine.Logging;
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests;

public sealed class LogTests
{
    [Fact]
    public void Lines_reach_the_file_as_utf8_exactly_as_logged()
    {
        string path = Path.Combine(Directory.CreateTempSubdirectory("wallmate-log-").FullName, "wallmate.log");
        string marker = Guid.NewGuid().ToString("N");
        using (Log.AddScopedSink(new FileLogSink(path)))
        {
            Log.Info("收到消息：msg={\"msgID\":1000} " + marker);
            Log.Error("消息未注册：msgID=InitFinish_U2A " + marker);
        }

        // The using block has closed the sink by now, so the file is complete before it is read.
        string[] lines = File.ReadAllLines(path, Encoding.UTF8).Where(l => l.Contains(marker, StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("[INFO] 收到消息：msg={\"msgID\":1000} " + marker, lines[0], StringComparison.Ordinal);
        Assert.EndsWith("[ERROR] 消息未注册：msgID=InitFinish_U2A " + marker, lines[1], StringComparison.Ordinal);
        Assert.False(File.ReadAllBytes(path).AsSpan().StartsWith(Encoding.UTF8.Preamble), "no byte-order mark");
    }

    [Fact]
    public void A_removed_sink_gets_nothing_more()
    {
        var sink = new MemoryLogSink();
        string marker = Guid.NewGuid().ToString("N");
        IDisposable subscription = Log.AddSink(sink);
        Log.Info("before " + marker);
        subscription.Dispose();
        Log.Info("after " + marker);

        Assert.Equal(["before " + marker], sink.Messages(LogLevel.Info).Where(m => m.Contains(marker, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_scoped_sink_gets_the_lines_of_its_own_flow_its_threads_and_its_engine_and_none_of_another_flow()
    {
        string marker = Guid.NewGuid().ToString("N");
        var mine = new MemoryLogSink();
        var theirs = new MemoryLogSink();
        using IDisposable listening = Log.AddScopedSink(mine);
        // Created while mine is listening, which is what lets RunAsOwn lead back to that sink
        // further down.
        using var engine = new Wallmate.Testing.TestEngine();
        Log.Info("mine " + marker);
        Pool.Run(() =>
        {
            Log.Info("my task " + marker);
            return true;
        });
        var other = new Thread(() =>
        {
            using (Log.AddScopedSink(theirs))
            {
                Log.Info("theirs " + marker);
            }
        });
        // Without this the new thread would inherit this test's execution context, and with it the
        // sink mine. The flow has to be restored on the thread that suppressed it, so the block
        // waits with Join and does not await.
        using (ExecutionContext.SuppressFlow())
        {
            other.Start();
            other.Join();

            // A thread that knows nothing of this test (a host's, say) reaches its sink through the engine.
            Pool.Run(() =>
            {
                // Logged with neither a scope nor an engine behind it, so this line must turn up
                // in neither list.
                Log.Info("nobody's " + marker);
                engine.Runtime.RunAsOwn(() => Log.Info("my engine's " + marker));
                return true;
            });
        }

        // Cuts each line at the marker, so "my task" followed by the GUID becomes just "my task"
        // and the lists compare by order and text.
        string[] Lines(MemoryLogSink sink) => [.. sink.Messages(LogLevel.Info).Where(m => m.Contains(marker, StringComparison.Ordinal)).Select(m => m[..m.IndexOf(marker, StringComparison.Ordinal)].Trim())];
        Assert.Equal(["mine", "my task", "my engine's"], Lines(mine));
        Assert.Equal(["theirs"], Lines(theirs));
    }

    [Theory]
    [InlineData(100, false)]
    [InlineData(4096, false)]
    [InlineData(4097, true)]
    [InlineData(31457280, true)]
    public void A_long_message_keeps_its_quoted_prefix_and_start_exactly_then_gives_its_length(int length, bool cut)
    {
        var sink = new MemoryLogSink();
        const string Start = "Android Message:{\"msgID\":1019,\"config\":\"";
        // Sized so that prefix and text together have exactly length characters. For 100, the 40
        // characters of Start and the 2 closing ones leave 58 for the filler.
        string text = Start["Android Message:".Length..] + new string('y', length - Start.Length - 2) + "\"}";
        using (Log.AddScopedSink(sink))
        {
            Log.Info("Android Message:" + text);
        }

        string logged = Assert.Single(sink.Messages(LogLevel.Info), m => m.StartsWith("Android Message:", StringComparison.Ordinal));
        string whole = "Android Message:" + text;
        if (!cut)
        {
            Assert.Equal(whole, logged);
            return;
        }

        // The length given is that of the whole message in UTF-8 bytes, not of the part kept. The
        // text is plain ASCII, so the 4097 case ends in "… (4097 bytes)".
        Assert.Equal(whole[..Log.MaxMessageChars] + "… (" + Encoding.UTF8.GetByteCount(whole) + " bytes)", logged);
    }

    [Theory]
    [InlineData("收到消息：msg=", 10)]
    [InlineData("收到消息：msg=", 4096 - 9)]
    [InlineData("收到消息：msg=", 4096 - 8)]
    [InlineData("FromAndroid json:", 1_000_000)]
    [InlineData("", 5000)]
    public void A_fixed_text_and_a_value_log_as_the_two_joined_would(string prefix, int length)
    {
        var sink = new MemoryLogSink();
        // Repeats a group of three code units, a surrogate pair and an x, then trims it to length.
        // With the 9-character prefix and 4088 units the total is 4097, and the 4096 limit falls
        // inside a pair, so the two-part overload must step back just as Bounded does.
        string value = string.Concat(Enumerable.Repeat("😀x", length / 3 + 1))[..length];
        using (Log.AddScopedSink(sink))
        {
            Log.Info(prefix, value);
            // A null value adds nothing: the prefix alone is logged.
            Log.Error(prefix, null);
        }

        Assert.Contains(Log.Bounded(prefix + value), sink.Messages(LogLevel.Info));
        Assert.Contains(prefix, sink.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_cut_never_splits_a_character_of_two_code_units()
    {
        // The two code units of the emoji sit on either side of the limit. Keeping MaxMessageChars
        // units would leave half a pair, so the cut falls one unit earlier.
        string text = new string('a', Log.MaxMessageChars - 1) + "😀" + "tail";

        string logged = Log.Bounded(text);

        Assert.Equal(new string('a', Log.MaxMessageChars - 1) + "… (" + Encoding.UTF8.GetByteCount(text) + " bytes)", logged);
    }

    [Fact]
    public void The_log_file_rotates_at_its_size_keeping_the_newest_lines_and_a_few_old_files()
    {
        string folder = Directory.CreateTempSubdirectory("wallmate-log-").FullName;
        string path = Path.Combine(folder, "wallmate.log");
        // Takes the last kept slot in advance. Rotation has to push it out, since its single word
        // would fail the parsing of line numbers below.
        File.WriteAllText(Path.Combine(folder, "wallmate.log.3"), "oldest");
        string marker = Guid.NewGuid().ToString("N");
        using (var sink = new FileLogSink(path, maxBytes: 2000, keptFiles: 3))
        {
            for (int i = 0; i < 200; i++)
            {
                // Each line is over 80 bytes, so 200 of them exceed 16,000 bytes while four files
                // of 2000 hold at most 8000. The earliest lines must therefore be dropped.
                sink.Write(new LogEntry(LogLevel.Info, $"{marker} line {i:D3} " + new string('z', 40), DateTimeOffset.UnixEpoch, 1));
            }
        }

        string[] files = Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        Assert.Equal(["wallmate.log", "wallmate.log.1", "wallmate.log.2", "wallmate.log.3"], files);
        Assert.All(files, f => Assert.InRange(new FileInfo(Path.Combine(folder, f)).Length, 1, 2000));

        // Read oldest to newest, the kept lines run on without a gap and end with the last one.
        string[] lines = files.Reverse().SelectMany(f => File.ReadAllLines(Path.Combine(folder, f))).ToArray();
        // Split at spaces, a line has two parts before the message, then the marker, "line" and
        // the number, which puts the number at index 4.
        int first = int.Parse(lines[0].Split(' ')[4], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Enumerable.Range(first, 200 - first).Select(i => $"line {i:D3}"), lines.Select(l => string.Join(' ', l.Split(' ')[3..5])));
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_full_disk_loses_the_lines_but_neither_writing_nor_closing_throws()
    {
        // /dev/full takes the open and refuses every write with "No space left on device", as a full file system does.
        // The sink opens it in place of its file: a link to it at the file's name would be refused.
        string folder = Directory.CreateTempSubdirectory("wallmate-log-").FullName;
        string path = Path.Combine(folder, "wallmate.log");
        // The last argument supplies the stream in place of opening the path. With a buffer size
        // of 0 each write goes straight to the device, so the failure comes up in Write and is not
        // held back until the stream closes.
        var sink = new FileLogSink(path, FileLogSink.DefaultMaxBytes, FileLogSink.DefaultKeptFiles, _ => new FileStream("/dev/full", FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0));
        sink.Write(new LogEntry(LogLevel.Info, "lost on a full disk", DateTimeOffset.UnixEpoch, 1));
        sink.Write(new LogEntry(LogLevel.Error, "and this one too", DateTimeOffset.UnixEpoch, 1));
        // There is no assertion: the test passes when neither the writes nor this call throws.
        sink.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
