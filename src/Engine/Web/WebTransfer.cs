/*
 * Carries out the transfer behind a WebRequest and hands back a TransferResult, with the failures
 * it expects turned into error text. RunAsync chooses by the URL: a file: URI or a full path is
 * read by ReadFileAsync, http and https go to ExchangeAsync, which follows redirects itself when
 * the request stays on one host. Both gather the body in ReadAllAsync, which keeps the size bound
 * and reports progress to the request. Two shared clients hold the pooled connections and open new
 * ones through ConnectAsync. Cancelling the caller's token gives no result here: the exception
 * passes up to WebRequest, which tells an abort from a timeout.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Wallmate.Engine.Web;

/// <summary>The transfer itself, off the main thread: one HTTP exchange or one local file read.</summary>
internal static class WebTransfer
{
    /// <summary>The largest body a request takes in; more is an error, not an out-of-memory crash.</summary>
    public const long MaxBodyBytes = 1L << 30;

    private const int ChunkBytes = 64 * 1024;

    /// <summary>
    /// Must stay above the two clients: static fields are set in textual order and both handlers
    /// read this one while they are built, when it would still be zero if it came later.
    /// </summary>
    private static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(30);

    // One client for the process: it pools connections, and a client per request would run out of sockets.
    private static readonly HttpRequestOptionsKey<TimeSpan> ConnectLimit = new("Wallmate.ConnectTimeout");

    private const int MaxRedirects = 10;

    // For requests that follow redirects only on their own host; the redirects come back to be looked at.
    private static readonly HttpClient SameHost = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = DefaultConnectTimeout,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectCallback = ConnectAsync,
        AllowAutoRedirect = false,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = DefaultConnectTimeout,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectCallback = ConnectAsync,
    })
    {
        // Each request has its own timeout; the client's would cut long downloads.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    public static async Task<TransferResult> RunAsync(WebRequest request, IReadOnlyList<KeyValuePair<string, string>> headers, CancellationToken cancel)
    {
        string url = request.Url;
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            return Uri.TryCreate(url, UriKind.Absolute, out Uri? fileUri) && fileUri.IsFile
                ? await ReadFileAsync(request, fileUri.LocalPath, cancel).ConfigureAwait(false)
                : TransferResult.Failed("Malformed URL: " + url);
        }

        // Comes before the URI check so that a full path is used as written: a "%20" in it stays,
        // while LocalPath above has turned it into a space.
        if (Path.IsPathFullyQualified(url))
        {
            return await ReadFileAsync(request, url, cancel).ConfigureAwait(false);
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return TransferResult.Failed("Unsupported URL: " + url + " (give http://, https://, file:// or a full file path)");
        }

        return await ExchangeAsync(request, uri, headers, cancel).ConfigureAwait(false);
    }

    private static async Task<TransferResult> ExchangeAsync(WebRequest request, Uri uri, IReadOnlyList<KeyValuePair<string, string>> headers, CancellationToken cancel)
    {
        HttpResponseMessage response;
        // Ends the wait for the headers, either with the request's own token or when the timer
        // below runs out. It is made once, before the loop, so all hops share its time; the body
        // is read with the plain token instead.
        using var firstByte = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // With a FirstByteTimeout of 10 s and no ConnectTimeout the timer runs 10 + 30 = 40 s; at
        // zero no timer is set.
        if (request.FirstByteTimeout > TimeSpan.Zero)
        {
            // Counted from the start, so the connection's own limit comes on top.
            firstByte.CancelAfter(request.FirstByteTimeout + (request.ConnectTimeout > TimeSpan.Zero ? request.ConnectTimeout : DefaultConnectTimeout));
        }

        Uri at = uri;
        for (int hop = 0; ; hop++)
        {
            // A message can be sent only once, so each hop builds a new one and adds the headers
            // again.
            using var message = new HttpRequestMessage(new HttpMethod(request.Method), at);
            foreach ((string name, string value) in headers)
            {
                // False for a name that does not belong on a request, such as Content-Type, which
                // .NET keeps with the content.
                if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    return TransferResult.Failed($"the request header '{name}' cannot be sent");
                }
            }

            if (request.ConnectTimeout > TimeSpan.Zero)
            {
                // The limit travels on the message because the client is shared between requests;
                // ConnectAsync reads it there.
                message.Options.Set(ConnectLimit, request.ConnectTimeout);
            }

            try
            {
                // Returns as soon as the headers are in, so the client does not buffer the body
                // and ReadAllAsync can bound, time and count it.
                response = await (request.FollowRedirectsToOtherHosts ? Http : SameHost).SendAsync(message, HttpCompletionOption.ResponseHeadersRead, firstByte.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                return TransferResult.Failed($"Request timeout: {at.Authority} sent no answer within {Seconds(request.FirstByteTimeout)} s");
            }
            catch (HttpRequestException e) when (e.InnerException is TimeoutException)
            {
                // The client wraps the TimeoutException thrown by ConnectAsync, hence the look at
                // the inner exception. This catch has to come before the general one, which would
                // report a plain connect failure.
                return TransferResult.Failed($"Request timeout: the connection to {at.Authority} could not be made within {Seconds(request.ConnectTimeout)} s");
            }
            catch (HttpRequestException e)
            {
                string what = e.InnerException is SocketException socket && socket.SocketErrorCode == SocketError.ConnectionRefused
                    ? "Cannot connect to destination host (connection refused)"
                    : "Cannot connect to destination host";
                return TransferResult.Failed($"{what}: {e.Message}");
            }

            // Only the client that does not follow redirects hands one back: it is followed here while it stays on the same host.
            if ((int)response.StatusCode is >= 300 and < 400 && response.Headers.Location is { } location && !request.FollowRedirectsToOtherHosts)
            {
                // A relative Location is resolved against the URL that sent it, not against the
                // first one of the chain.
                Uri next = location.IsAbsoluteUri ? location : new Uri(at, location);
                response.Dispose();
                // Scheme, name and port must all match, so a step from http to https on the same
                // name already counts as another host.
                if (Uri.Compare(next, at, UriComponents.SchemeAndServer, UriFormat.UriEscaped, StringComparison.OrdinalIgnoreCase) != 0)
                {
                    return TransferResult.Failed($"{request.Url} is redirected to another host ({next.GetLeftPart(UriPartial.Authority)}), which is not followed");
                }

                // Redirects answered at hops 0 to 9 are followed and one at hop 10 fails: ten
                // redirects, eleven requests at most.
                if (hop >= MaxRedirects)
                {
                    return TransferResult.Failed($"{request.Url} is redirected more than {MaxRedirects} times");
                }

                at = next;
                continue;
            }

            break;
        }

        using (response)
        {
            long code = (int)response.StatusCode;
            Dictionary<string, string> received = Headers(response.Headers, response.Content.Headers);
            // Stays empty for HEAD, and also when the connection is lost midway, since
            // ReadAllAsync then returns nothing; the status and headers are still reported.
            byte[] body = [];
            string? error = null;
            if (request.Method != "HEAD")
            {
                try
                {
                    using Stream stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
                    body = await ReadAllAsync(request, stream, response.Content.Headers.ContentLength, cancel).ConfigureAwait(false);
                }
                catch (BodyTooLongException e)
                {
                    // BodyTooLongException is an IOException, so it must be caught before the
                    // filter below, which would call it a lost connection.
                    return TransferResult.Failed(e.Message);
                }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                {
                    return TransferResult.Failed($"Request timeout: {at.Authority} sent no byte of the body for {Seconds(request.IdleTimeout)} s");
                }
                catch (Exception e) when (e is IOException or HttpRequestException)
                {
                    error = "Connection lost while receiving the body: " + e.Message;
                }
            }

            // An error status takes precedence over a lost connection. The body is still handed
            // on, so an error page can be read.
            if (code >= 400)
            {
                error = $"HTTP {code} {response.ReasonPhrase}".TrimEnd();
            }

            return new TransferResult(code, error, body, received);
        }
    }

    private static async Task<TransferResult> ReadFileAsync(WebRequest request, string path, CancellationToken cancel)
    {
        try
        {
            if (!File.Exists(path))
            {
                return TransferResult.Failed($"Cannot read file '{path}': {(Directory.Exists(path) ? "it is a folder" : "not found")}");
            }

            // The sharing flags let others write, rename or delete the file during the read, so
            // its length may change on the way.
            var options = new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.ReadWrite | FileShare.Delete, Options = FileOptions.Asynchronous };
            await using var stream = new FileStream(path, options);
            // Gives a file read the header an HTTP answer would have; a HEAD thus learns the size
            // without reading the content.
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = stream.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            byte[] body = request.Method == "HEAD" ? [] : await ReadAllAsync(request, stream, stream.Length, cancel).ConfigureAwait(false);
            return new TransferResult(200, null, body, headers);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A body past the bound ends here too, being an IOException; a cancelled read does not
            // and passes up.
            return TransferResult.Failed($"Cannot read file '{path}': {e.Message}");
        }
    }

    private static async Task<byte[]> ReadAllAsync(WebRequest request, Stream stream, long? length, CancellationToken cancel)
    {
        // A request can lower the bound but not raise it past 1 GiB, which also keeps the cast to
        // int below in range.
        long max = Math.Min(request.MaxBodyBytes, MaxBodyBytes);
        // An unknown length is null and compares as false, so such a body is only checked as it
        // arrives.
        if (length > max)
        {
            throw new BodyTooLongException($"the body of {request.Url} is {length} bytes, more than the {max} this request takes in; refused");
        }

        // With -1 for an unknown length, DownloadProgress stays at 0 until the request is done.
        request.ExpectBytes(length ?? -1);
        using var body = new MemoryStream(length is > 0 ? (int)length.Value : 0);
        var chunk = new byte[ChunkBytes];
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        while (true)
        {
            if (request.IdleTimeout > TimeSpan.Zero)
            {
                // Each read has the whole idle time again: a slow body is fine, a stalled one is not.
                idle.CancelAfter(request.IdleTimeout);
            }

            int read = await stream.ReadAsync(chunk, idle.Token).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            // Checked before the write, so the buffer never holds more than the bound: with a
            // bound of 100,000, a second full chunk would make 131,072 bytes and is refused.
            if (body.Length + read > max)
            {
                throw new BodyTooLongException($"the body of {request.Url} is more than the {max} bytes this request takes in; refused");
            }

            body.Write(chunk, 0, read);
            request.AddReceived(read);
        }

        return body.ToArray();
    }

    private static string Seconds(TimeSpan limit) => limit.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    // The connection with the request's own limit, when it set one; the handler's 30 s hold otherwise.
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // This is the message that caused the connection to be opened; a request served by a
        // pooled connection does not come through here.
        bool limited = context.InitialRequestMessage.Options.TryGetValue(ConnectLimit, out TimeSpan timeout);
        if (limited)
        {
            limit.CancelAfter(timeout);
        }

        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, limit.Token).ConfigureAwait(false);
            // From here on the stream owns the socket and closes it; on the failure paths below
            // nothing else would, so they dispose it themselves.
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (limited && !cancel.IsCancellationRequested)
        {
            socket.Dispose();
            // A type of its own lets ExchangeAsync tell the request's connect limit from a
            // cancellation, which the catch below passes on unchanged.
            throw new TimeoutException($"no connection within {Seconds(timeout)} s");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>A body past the request's bound: refused whole, never partly kept.</summary>
    private sealed class BodyTooLongException(string message) : IOException(message);

    /// <summary>
    /// Joins the two header sets .NET keeps for an answer into one, looked up in any case. A header
    /// sent twice, with values "a" and "b", becomes "a, b".
    /// </summary>
    private static Dictionary<string, string> Headers(HttpResponseHeaders headers, HttpContentHeaders content)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, IEnumerable<string>> header in headers.Concat(content))
        {
            all[header.Key] = string.Join(", ", header.Value);
        }

        return all;
    }
}
