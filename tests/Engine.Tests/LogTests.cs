using System.Text;
using Wallmate.Engine.Logging;

namespace Wallmate.Engine.Tests;

public sealed class LogTests
{
    [Fact]
    public void Lines_reach_the_file_as_utf8_exactly_as_logged()
    {
        string path = Path.Combine(Directory.CreateTempSubdirectory("wallmate-log-").FullName, "wallmate.log");
        string marker = Guid.NewGuid().ToString("N");
        using (Log.AddSink(new FileLogSink(path)))
        {
            Log.Info("收到消息：msg={\"msgID\":1000} " + marker);
            Log.Error("消息未注册：msgID=InitFinish_U2A " + marker);
        }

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
}
