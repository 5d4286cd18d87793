using Wallmate.Host.Socket;

namespace Wallmate.Host.Tests;

public sealed class LargeTextMemoryTests
{
    // The handler keeps nothing of the large text. Its string must be gone before the link reads on: left for
    // a later collection, it stays resident beside the copies the main thread makes of what it held.
    [Fact]
    public void A_large_text_handed_on_is_collected_before_the_next_text_is_read()
    {
        using var memory = new LargeTextMemory();
        byte[] input = [.. Enumerable.Repeat((byte)'n', LargeTextMemory.LargeBytes + 10), (byte)'\n', .. "next\n"u8];
        var reader = new LineReader(new MemoryStream(input), int.MaxValue)
        {
            LargeLineBytes = LargeTextMemory.LargeBytes,
            LargeLineStarted = memory.LargeLineStarted,
            LargeLineDecoded = memory.LargeLineDecoded,
            LargeLineDone = memory.LargeLineDone,
        };
        WeakReference? large = null;
        bool? largeAliveAtNext = null;

        reader.Run(line =>
        {
            if (line.Length > LargeTextMemory.LargeBytes)
            {
                large = new WeakReference(line);
            }
            else
            {
                largeAliveAtNext = large?.IsAlive;
            }
        });

        Assert.False(largeAliveAtNext);
    }
}
