using System.Globalization;
using System.Text;

namespace Common;

/// <summary>
/// A file logger with its own writer thread: any thread hands it a message, which is stamped with the local
/// time at once and queued; the writer appends the queued lines to one text file per calendar day,
/// <c>filePath/yyyyMMdd.txt</c>, each line "[yyyy-MM-dd HH:mm:ss.fff]" + the message.
/// <para>The writer sleeps until a line is queued and then writes everything waiting in one append, so a
/// fast producer cannot outrun it line by line, and an idle logger costs no wake-ups. At most
/// <see cref="MaxQueuedLines"/> lines wait; beyond that the newest are dropped and counted, and the count is
/// written as a line of its own once the writer catches up. Lines logged before <see cref="SetLogPath"/>
/// wait for the folder instead of going to the file system's root.</para>
/// <para>Lifecycle: created on first use, running, then after <see cref="Dispose"/> draining what is queued,
/// then closed (the writer ends and <see cref="Instance"/> is cleared; a later use makes a new logger).
/// The program calls <see cref="Shutdown"/> on its way out, which waits for the lines to be written.</para>
/// </summary>
public sealed class Loger : IDisposable
{
    /// <summary>Lines that may wait for the writer; a producer faster than the disk loses the newest beyond this.</summary>
    public const int MaxQueuedLines = 100_000;

    private static readonly object threadlock = new();
    private static Loger? instance;

    private readonly Queue<string> msgList = new();
    private volatile Thread? thread;
    private volatile string filePath = string.Empty;
    private string fileName = string.Empty;
    private bool closeThread;
    private int dropped;
    private string? lastFailure;

    private Loger()
    {
        thread = new Thread(WriteLoop)
        {
            // A program that never closes the logger must still be able to end.
            IsBackground = true,
            Name = "Loger writer",
        };
        thread.Start();
    }

    /// <summary>The single logger; getting it creates one (and its writer thread) when there is none.</summary>
    public static Loger Instance
    {
        get
        {
            lock (threadlock)
            {
                return instance ??= new Loger();
            }
        }

        set
        {
            lock (threadlock)
            {
                instance = value;
            }
        }
    }

    /// <summary>The local time the stamps and file names are taken from; tests set a clock of their own.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The folder of the log files, without a trailing "/".</summary>
    public string FilePath => filePath;

    /// <summary>The base name of the file the last line went to: its local date, "yyyyMMdd".</summary>
    public string FileName => fileName;

    /// <summary>Whether the writer has ended (after <see cref="Dispose"/> and the queue drained).</summary>
    public bool IsClosed => thread is null;

    /// <summary>Stamps <paramref name="msg"/> with the current local time and queues it for the file.</summary>
    public static void Log(string msg)
    {
        string line = Stamp(msg);
        lock (threadlock)
        {
            (instance ??= new Loger()).Enqueue(line);
        }
    }

    /// <summary>As <see cref="Log"/>, and writes <paramref name="msg"/> (without the stamp) to standard output at once.</summary>
    public static void Print(string msg)
    {
        Log(msg);
        Console.Out.WriteLine(msg);
    }

    /// <summary>
    /// Closes the logger in use, if any, and waits up to <paramref name="timeout"/> for its queued lines to be
    /// written. True when every line was written (or there was no logger); what the program calls on every way out.
    /// </summary>
    public static bool Shutdown(TimeSpan timeout)
    {
        Loger? current;
        lock (threadlock)
        {
            current = instance;
        }

        if (current is null)
        {
            return true;
        }

        current.Dispose();
        return current.WaitClosed(timeout);
    }

    /// <summary>Sets the folder of the log files and creates it (with missing parents) when it does not exist.</summary>
    public void SetLogPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length > 0 && !Directory.Exists(path))
        {
            Wallmate.Engine.Storage.StoredFile.CreateFolder(path);
        }

        lock (threadlock)
        {
            filePath = path;
            Monitor.PulseAll(threadlock);
        }
    }

    /// <summary>Asks the writer to end once the queue is empty; returns at once.</summary>
    public void Dispose()
    {
        lock (threadlock)
        {
            closeThread = true;
            Monitor.PulseAll(threadlock);
        }
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the writer to end; true when it has.</summary>
    public bool WaitClosed(TimeSpan timeout)
    {
        Thread? writer = thread;
        return writer is null || writer == Thread.CurrentThread || writer.Join(timeout);
    }

    private static string Stamp(string msg) =>
        string.Create(CultureInfo.InvariantCulture, $"[{Clock.GetLocalNow():yyyy-MM-dd HH:mm:ss.fff}]{msg}");

    // Under threadlock.
    private void Enqueue(string line)
    {
        if (msgList.Count >= MaxQueuedLines)
        {
            dropped++;
            return;
        }

        msgList.Enqueue(line);
        if (msgList.Count == 1)
        {
            Monitor.PulseAll(threadlock);
        }
    }

    private void WriteLoop()
    {
        var batch = new StringBuilder();
        while (true)
        {
            bool closing;
            string folder;
            lock (threadlock)
            {
                // Lines logged before the folder is known wait for it rather than going to the file system's root.
                while ((filePath.Length == 0 || (msgList.Count == 0 && dropped == 0)) && !closeThread)
                {
                    Monitor.Wait(threadlock);
                }

                while (msgList.TryDequeue(out string? line))
                {
                    batch.Append(line).Append('\n');
                }

                if (dropped > 0)
                {
                    batch.Append(Stamp($"[Loger] {dropped} lines were dropped: they came faster than the disk took them")).Append('\n');
                    dropped = 0;
                }

                closing = closeThread;
                folder = filePath;
            }

            // Only a logger closed before it got a folder gets here; whoever could not give it one has said so.
            if (batch.Length > 0 && folder.Length == 0)
            {
                batch.Clear();
            }

            if (batch.Length > 0)
            {
                // The day is taken when the lines are written, so the first write after midnight starts the new file.
                fileName = Clock.GetLocalNow().ToString("yyyyMMdd", CultureInfo.InvariantCulture);
                // A file that cannot be written is said once, not at every batch, until a write succeeds again.
                FileHelper.WriteAllText(folder + "/" + fileName + ".txt", batch.ToString(), append: true, out string? failure);
                if (failure is not null && failure != lastFailure)
                {
                    Console.Out.WriteLine(failure);
                }

                lastFailure = failure;
                batch.Clear();
            }

            if (closing)
            {
                lock (threadlock)
                {
                    // Lines queued while the last batch was written go out before the writer ends.
                    if (msgList.Count > 0 || dropped > 0)
                    {
                        continue;
                    }

                    thread = null;
                    if (instance == this)
                    {
                        instance = null;
                    }
                }

                return;
            }
        }
    }
}
