namespace Wallmate.Host.Socket;

/// <summary>
/// Gives back the memory that host texts of many megabytes took. Such a text passes through several copies
/// (its bytes, its string, the records read from it) that the collector would otherwise leave for a later,
/// budget-driven collection, so a run of them piles up far more than one text's worth, and the heap keeps that
/// size afterwards. So the link collects when the next large line starts (what the previous text left goes
/// first), once the line's bytes have become its string (they go before the text is handled), once the text
/// has been handed on (its string need not stay resident beside the copies the main thread then reads out of
/// it: a settings text's settings and the values inside them), and when large texts have stopped coming for
/// <see cref="IdleDelay"/>; each time the freed memory is returned to the system.
/// These are blocking collections of a heap that is small apart from the text, and they happen only around
/// texts of megabytes, which a host sends rarely.
/// </summary>
internal sealed class LargeTextMemory : IDisposable
{
    /// <summary>A line at least this long counts as a large text.</summary>
    public const int LargeBytes = 4 * 1024 * 1024;

    public static readonly TimeSpan IdleDelay = TimeSpan.FromSeconds(1);

    private readonly Timer idle;
    private int owed;

    public LargeTextMemory()
    {
        idle = new Timer(_ => Collect(ifOwed: true), null, Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>A line has just grown past <see cref="LargeBytes"/>; on the reader's thread.</summary>
    public void LargeLineStarted() => Collect(ifOwed: true);

    /// <summary>A large line is a string now and its bytes are garbage; on the reader's thread, before it is handed on.</summary>
    public void LargeLineDecoded() => Collect(ifOwed: false);

    /// <summary>A large line has been handed on (or dropped) and the reader holds nothing of it; on the reader's thread.</summary>
    public void LargeLineDone()
    {
        Collect(ifOwed: false);
        Volatile.Write(ref owed, 1);
        idle.Change(IdleDelay, Timeout.InfiniteTimeSpan);
    }

    public void Dispose() => idle.Dispose();

    private void Collect(bool ifOwed)
    {
        if (Interlocked.Exchange(ref owed, 0) == 1 || !ifOwed)
        {
            // Aggressive: besides collecting, hand the freed memory back instead of keeping it for later use.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
    }
}
