using System.Net;
using System.Net.Http.Headers;

namespace BundleHotFix;

/// <summary>
/// One attempt at fetching an archive into a local file, on the calling (worker) thread: the local file is
/// opened without truncating it and the rest is asked for from its length on, with a 64-bit Range offset;
/// the body is copied in blocks of 1024 bytes, each reported as progress, until it ends or the caller closes.
/// Each request has the update's limits: the answer must begin within the connect and first-byte limits,
/// the body may not pause longer than the idle limit nor run past the length the server announced. It takes
/// of the drive only what leaves the update's reserve free: a rest that would not is not asked for, and a
/// download that the drive's free space no longer allows (another program writes too) stops.
/// </summary>
internal static class ArchiveDownload
{
    public const int BlockSize = 1024;

    // The body is read from the connection in pieces this large and handed on in blocks: a read of one block
    // at a time costs a system call per few kilobytes, where curl makes one per socket buffer.
    private const int ReadAhead = 64 * 1024;

    // How often the free space is looked at again while the body comes.
    private const long SpaceCheckBytes = 1 << 20;

    private static readonly RuntimeLocal<Func<string, long>?> FreeSpaceOfSlot = new();

    /// <summary>Stands in for the drive's free space in tests of a nearly full disk (for the caller's engine); null measures the drive.</summary>
    internal static Func<string, long>? FreeSpaceOf
    {
        get => FreeSpaceOfSlot.Value;
        set => FreeSpaceOfSlot.Value = value;
    }

    // One client for the process: connections to the update server are reused from file to file. The limits
    // are per request, so the client's own are only a backstop.
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(15),

        // Followed here, where the host they lead to is looked at first.
        AllowAutoRedirect = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>The length on the server: a HEAD request's Content-Length, -1 when it has none.</summary>
    /// <exception cref="HttpRequestException">No answer, or an error status.</exception>
    /// <exception cref="TimeoutException">No answer within the limits.</exception>
    public static long GetLength(string url, UpdateLimits? limits = null, bool followOtherHosts = false)
    {
        using HttpResponseMessage response = SendWithin(HttpMethod.Head, url, null, limits ?? new UpdateLimits(), followOtherHosts);
        response.EnsureSuccessStatusCode();
        return response.Content.Headers.ContentLength ?? -1;
    }

    /// <summary>Returns the progress reached, exactly 1 only when the local file is as long as the server's.</summary>
    /// <exception cref="HttpRequestException">A failed request, or a server that gives no length.</exception>
    /// <exception cref="IOException">A failed read or write, a stalled body, or one longer than announced.</exception>
    /// <exception cref="ArchiveTooLargeException">The server announces more than an archive may be.</exception>
    /// <exception cref="NotEnoughSpaceForDownloadException">The rest would leave less than the reserve free.</exception>
    public static float Run(string url, string localPath, Func<bool> isClose, Action<float> progress, UpdateLimits? limits = null, bool followOtherHosts = false)
    {
        limits ??= new UpdateLimits();
        using FileStream file = Wallmate.Engine.Storage.StoredFile.OpenForWriting(localPath, FileMode.OpenOrCreate, 1 << 16);
        long offset = file.Length;
        long length = GetLength(url, limits, followOtherHosts);
        if (length < 0)
        {
            // Without a length nothing can tell a whole archive from a part of one.
            throw new HttpRequestException(url + " has no Content-Length");
        }

        if (length > limits.ArchiveBytes)
        {
            throw new ArchiveTooLargeException($"{url} announces {length} bytes, more than the {limits.ArchiveBytes} an archive may have; refused");
        }

        if (offset >= length)
        {
            progress(1f);
            return 1f;
        }

        Func<string, long> freeSpace = FreeSpaceOf ?? DiskSpace.Available;
        CheckRoom(url, localPath, length - offset, freeSpace(localPath), limits.DiskReserveBytes);
        file.Seek(offset, SeekOrigin.Begin);
        using HttpResponseMessage response = SendWithin(HttpMethod.Get, url, new RangeHeaderValue(offset, null), limits, followOtherHosts);
        response.EnsureSuccessStatusCode();
        if (response.StatusCode != HttpStatusCode.PartialContent && offset > 0)
        {
            // The server sent the whole file: appending it to the part held would make a mix of two files.
            file.SetLength(0);
            offset = 0;
        }

        using Stream body = new BufferedStream(response.Content.ReadAsStream(), ReadAhead);
        byte[] block = new byte[BlockSize];
        float reached = ProgressOf(offset, length);
        using var watchdog = new StallWatch(response, limits.Idle);
        long nextSpaceCheck = offset + SpaceCheckBytes;
        int read;
        while (!isClose())
        {
            try
            {
                read = body.Read(block, 0, block.Length);
            }
            catch (Exception e) when (watchdog.Stalled && e is IOException or ObjectDisposedException or HttpRequestException)
            {
                throw new IOException($"{url} sent no byte for {limits.Idle.TotalSeconds:0.###} s");
            }

            watchdog.Heard();
            if (read <= 0)
            {
                break;
            }

            if (offset + read > length)
            {
                throw new IOException($"{url} sent more than the {length} bytes it announced");
            }

            file.Write(block, 0, read);
            offset += read;
            reached = ProgressOf(offset, length);
            progress(reached);
            if (offset >= nextSpaceCheck)
            {
                // What is written is already off the free space (up to the file's buffer): the rest must still fit.
                CheckRoom(url, localPath, length - offset, freeSpace(localPath), limits.DiskReserveBytes);
                nextSpaceCheck = offset + SpaceCheckBytes;
            }
        }

        return reached;
    }

    private static void CheckRoom(string url, string localPath, long rest, long free, long reserve)
    {
        if (rest > free - Math.Max(0, reserve))
        {
            throw new NotEnoughSpaceForDownloadException(url, localPath, rest, free, reserve);
        }
    }

    // The connection and the answer's headers within the connect and first-byte limits together, following
    // redirects on the same host, and to another only when told to.
    private static HttpResponseMessage SendWithin(HttpMethod method, string url, RangeHeaderValue? range, UpdateLimits limits, bool followOtherHosts)
    {
        using var limit = new CancellationTokenSource(limits.Connect + limits.FirstByte);
        var at = new Uri(url);
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(method, at);
            request.Headers.Range = range;
            HttpResponseMessage response;
            try
            {
                response = Http.Send(request, HttpCompletionOption.ResponseHeadersRead, limit.Token);
            }
            catch (OperationCanceledException) when (limit.IsCancellationRequested)
            {
                throw new TimeoutException($"{at} sent no answer within {(limits.Connect + limits.FirstByte).TotalSeconds:0.###} s");
            }

            if ((int)response.StatusCode is < 300 or >= 400 || response.Headers.Location is not { } location)
            {
                return response;
            }

            response.Dispose();
            Uri next = location.IsAbsoluteUri ? location : new Uri(at, location);
            if (!followOtherHosts && Uri.Compare(next, at, UriComponents.SchemeAndServer, UriFormat.UriEscaped, StringComparison.OrdinalIgnoreCase) != 0)
            {
                throw new HttpRequestException($"{url} is redirected to another host ({next.GetLeftPart(UriPartial.Authority)}), which is not followed");
            }

            if (hop >= 10)
            {
                throw new HttpRequestException($"{url} is redirected more than 10 times");
            }

            at = next;
        }
    }

    // Whole only when every byte is there: in single precision a few bytes short of a large file would already read 1.
    private static float ProgressOf(long offset, long length) =>
        offset == length ? 1f : Math.Min((float)offset / length, BitConverter.Int32BitsToSingle(0x3F7FFFFF));

    /// <summary>
    /// Closes the answer under a body read that has waited longer than the idle limit: a stalled read blocks,
    /// and closing is what ends it. The body only notes the time of each block; a timer looks at it a few
    /// times per limit. Setting a timer anew for every block cost the download a third of its speed.
    /// </summary>
    private sealed class StallWatch : IDisposable
    {
        private readonly HttpResponseMessage response;
        private readonly long idleMs;
        private readonly Timer timer;
        private long lastHeard = Environment.TickCount64;
        private volatile bool stalled;

        public StallWatch(HttpResponseMessage response, TimeSpan idle)
        {
            this.response = response;
            idleMs = Math.Max(1, (long)idle.TotalMilliseconds);
            TimeSpan period = TimeSpan.FromMilliseconds(Math.Clamp(idleMs / 4, 1, 1000));
            timer = new Timer(static state => ((StallWatch)state!).Look(), this, period, period);
        }

        public bool Stalled => stalled;

        public void Heard() => Volatile.Write(ref lastHeard, Environment.TickCount64);

        public void Dispose() => timer.Dispose();

        private void Look()
        {
            if (!stalled && Environment.TickCount64 - Volatile.Read(ref lastHeard) >= idleMs)
            {
                stalled = true;
                response.Dispose();
            }
        }
    }
}
