using Wallmate.Engine.Assets;
using Wallmate.Engine.Logging;

namespace Wallmate.Engine.Web;

/// <summary>
/// One web request: GET or HEAD over http:// or https://, or a read of a local file (a full path or a
/// file:// URI, which is how the streaming-assets folder is read). <see cref="Send"/> starts the transfer
/// off the main thread and returns an operation that completes on the main thread. Failures never throw
/// at the caller: a refused connection, a missing file, an HTTP status of 400 or more, a timeout or an
/// abort end the request with <see cref="Error"/> set (null means success).
/// <para>Create, send and read a request on the main thread. Results are published when the operation
/// completes; until then <see cref="IsDone"/> is false and <see cref="Error"/> is null.</para>
/// </summary>
public sealed class WebRequest : IDisposable
{
    private readonly Lock gate = new();
    private readonly List<KeyValuePair<string, string>> headers = [];
    private CancellationTokenSource? cancel;
    private WebRequestOperation? operation;
    private TransferResult? result;
    private IReadOnlyDictionary<string, string> responseHeaders = new Dictionary<string, string>();
    private long expected = -1;
    private long received;
    private bool aborted;

    private WebRequest(string url, string method, DownloadHandler handler)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Method = method;
        DownloadHandler = handler;
    }

    public string Url { get; }

    /// <summary>"GET" or "HEAD".</summary>
    public string Method { get; }

    /// <summary>Seconds the whole transfer may take; 0 (the default) sets no limit beyond the connect timeout of 30 s.</summary>
    public int Timeout { get; set; }

    /// <summary>How long the connection may take to be made; zero (the default) leaves the client's 30 s.</summary>
    public TimeSpan ConnectTimeout { get; set; }

    /// <summary>How long the answer's first byte (its status line) may take once the connection is made; zero: no limit of its own.</summary>
    public TimeSpan FirstByteTimeout { get; set; }

    /// <summary>How long the body may go without a byte; zero: no limit of its own.</summary>
    public TimeSpan IdleTimeout { get; set; }

    /// <summary>Whether a redirect to another host (scheme, name or port) is followed; true unless set. Redirects on the same host always are.</summary>
    public bool FollowRedirectsToOtherHosts { get; set; } = true;

    /// <summary>The longest body taken in; a longer one ends the request with an error (1 GiB unless set lower).</summary>
    public long MaxBodyBytes { get; set; } = WebTransfer.MaxBodyBytes;

    public DownloadHandler DownloadHandler { get; }

    /// <summary>True once the operation has completed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Why the request failed, or null: before it is done, and when it succeeded.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status (200 for a local file read), or 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Bytes of the body received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref received);

    /// <summary>From 0 to 1: the share of the body received when its length is known, 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }

            long total = Interlocked.Read(ref expected);
            return total > 0 ? Math.Clamp((float)((double)DownloadedBytes / total), 0f, 1f) : 0f;
        }
    }

    public static WebRequest Get(string url) => new(url, "GET", new DownloadHandler());

    public static WebRequest Head(string url) => new(url, "HEAD", new DownloadHandler());

    /// <summary>A GET whose body is opened as a bundle (with <paramref name="types"/>, the default registry unless given).</summary>
    public static WebRequest GetAssetBundle(string url, AssetTypeRegistry? types = null) =>
        new(url, "GET", new BundleDownloadHandler(types ?? AssetTypeRegistry.Current));

    /// <summary>Adds a header to send; before <see cref="Send"/> only.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        if (operation is not null)
        {
            throw new InvalidOperationException("headers cannot change after the request was sent");
        }

        headers.Add(new(name, value));
    }

    /// <summary>A response header by name in any case, or null.</summary>
    public string? GetResponseHeader(string name) => responseHeaders.TryGetValue(name, out string? value) ? value : null;

    public IReadOnlyDictionary<string, string> GetResponseHeaders() => responseHeaders;

    /// <summary>
    /// Starts the transfer and returns the operation that completes on the main thread, in the tasks phase of
    /// the first frame after the transfer ended. A request is sent once.
    /// </summary>
    /// <exception cref="InvalidOperationException">Sent twice, or not on an engine's main thread.</exception>
    public WebRequestOperation Send()
    {
        EngineRuntime runtime = EngineRuntime.Current;
        if (operation is not null)
        {
            throw new InvalidOperationException($"the request for {Url} was sent already");
        }

        operation = new WebRequestOperation(this);
        runtime.AddFramePoll(operation);
        lock (gate)
        {
            if (aborted)
            {
                result = TransferResult.Failed("Request aborted");
                return operation;
            }

            cancel = new CancellationTokenSource();
            if (Timeout > 0)
            {
                cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
            }
        }

        KeyValuePair<string, string>[] sent = [.. headers];
        CancellationToken token = cancel.Token;
        _ = Task.Run(() => TransferAsync(sent, token), CancellationToken.None);
        return operation;
    }

    /// <summary>Stops the transfer; the request then completes with the error "Request aborted". Harmless when done.</summary>
    public void Abort()
    {
        lock (gate)
        {
            if (aborted || result is not null)
            {
                return;
            }

            aborted = true;
            cancel?.Cancel();
        }
    }

    /// <summary>Aborts a transfer still running.</summary>
    public void Dispose() => Abort();

    internal void ExpectBytes(long length) => Interlocked.Exchange(ref expected, length);

    internal void AddReceived(int count) => Interlocked.Add(ref received, count);

    /// <summary>On the main thread: if the transfer has ended, makes its results visible. True when done.</summary>
    internal bool TryPublish()
    {
        TransferResult? ended = Volatile.Read(ref result);
        if (ended is null)
        {
            return false;
        }

        ResponseCode = ended.ResponseCode;
        Error = ended.Error;
        responseHeaders = ended.Headers;
        DownloadHandler.Publish(ended.Body);
        if (ended.Error is null && DownloadHandler is BundleDownloadHandler bundles)
        {
            bundles.PublishBundle();
        }

        IsDone = true;
        return true;
    }

    private async Task TransferAsync(KeyValuePair<string, string>[] sent, CancellationToken token)
    {
        TransferResult outcome;
        try
        {
            outcome = await WebTransfer.RunAsync(this, sent, token).ConfigureAwait(false);
            if (outcome.Error is null && outcome.Body is { } body)
            {
                string? problem = DownloadHandler.Prepare(body, Url);
                if (problem is not null)
                {
                    outcome = outcome with { Error = problem };
                }
            }
        }
        catch (OperationCanceledException)
        {
            bool timedOut;
            lock (gate)
            {
                timedOut = !aborted;
            }

            outcome = TransferResult.Failed(!timedOut ? "Request aborted"
                : Timeout > 0 ? $"Request timeout: no complete answer within {Timeout} s"
                : "Request timeout: the connection could not be made in time");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever goes wrong here must still end the request; the caller only ever sees an error text.
            Log.Debug($"web request {Url}: {e}");
            outcome = TransferResult.Failed($"{Method} {Url} failed: {e.Message}");
        }

        lock (gate)
        {
            Volatile.Write(ref result, outcome);
            cancel?.Dispose();
            cancel = null;
        }
    }
}
