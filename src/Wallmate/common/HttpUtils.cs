using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace Common;

/// <summary>
/// A small blocking client for one JSON web service: each operation sends one request to
/// <c>BaseUri + "/" + uri</c>, waits for the answer and returns its body as text (UTF-8, or what a
/// byte-order mark says). Nothing is caught: a network failure, no complete answer within <see cref="Timeout"/>,
/// an answer longer than <see cref="MaxResponseBytes"/>, an error status (400 and above) or, for the operations
/// with a body, more than one redirect raises <see cref="HttpRequestException"/>. Blocks its calling thread, so
/// call it from a worker where the main thread must not wait; an object may be used from several threads at once.
/// </summary>
public sealed class HttpUtils
{
    // One client per redirect rule, shared by every service: clients are meant to be long-lived.
    private static readonly HttpClient Plain = new(new SocketsHttpHandler()) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    private static readonly HttpClient OneRedirect = new(new SocketsHttpHandler { MaxAutomaticRedirections = 1 }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    /// <summary>Keeps <paramref name="baseUri"/> as the service's base address (give it without a trailing "/").</summary>
    public HttpUtils(string baseUri)
    {
        ArgumentNullException.ThrowIfNull(baseUri);
        BaseUri = baseUri;
    }

    /// <summary>The service's base address; every request goes to it, "/" and the operation's <c>uri</c>.</summary>
    public string BaseUri { get; }

    /// <summary>How long one request may take, from its start to the last byte of the answer (30 s unless set).</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The longest answer taken (4 MiB unless set): a service's JSON is small, and a longer one is refused, not kept.</summary>
    public long MaxResponseBytes { get; init; } = 4L * 1024 * 1024;

    /// <summary>GET of the address, following redirects as the client does by default.</summary>
    public string Get(string uri)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Address(uri));
        return Send(Plain, request, withBody: false);
    }

    /// <summary>POST of <paramref name="data"/> as a JSON body.</summary>
    public string Post(string data, string uri) => SendBody(HttpMethod.Post, data, uri);

    /// <summary>PUT of <paramref name="data"/> as a JSON body.</summary>
    public string Put(string data, string uri) => SendBody(HttpMethod.Put, data, uri);

    /// <summary>DELETE with <paramref name="data"/> as a JSON body.</summary>
    public string Delete(string data, string uri) => SendBody(HttpMethod.Delete, data, uri);

    /// <summary>The address of a request: the base address and <paramref name="uri"/> joined by one added "/".</summary>
    public string Address(string uri) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", BaseUri, uri);

    private string Send(HttpClient client, HttpRequestMessage request, bool withBody)
    {
        using var limit = new CancellationTokenSource(Timeout);
        try
        {
            return Exchange(client, request, withBody, limit.Token);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            throw new HttpRequestException($"{request.Method} {request.RequestUri} sent no complete answer within {Timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException && limit.IsCancellationRequested)
        {
            // The limit ends a stalled body by closing it under the read, which then fails in either of these ways.
            throw new HttpRequestException($"{request.Method} {request.RequestUri} sent no complete answer within {Timeout.TotalSeconds:0.###} s");
        }
    }

    private string Exchange(HttpClient client, HttpRequestMessage request, bool withBody, CancellationToken cancel)
    {
        using HttpResponseMessage response = client.Send(request, HttpCompletionOption.ResponseHeadersRead, cancel);
        int status = (int)response.StatusCode;
        if (status >= 400)
        {
            throw new HttpRequestException(
                $"{request.Method} {request.RequestUri} answered {status} {response.ReasonPhrase}",
                null,
                response.StatusCode);
        }

        if (withBody && status is >= 300 and < 400)
        {
            // The client stops after one redirect and hands back the next one instead of following it.
            throw new HttpRequestException(
                $"{request.Method} {request.RequestUri} was redirected more than once (last answer {status})",
                null,
                response.StatusCode);
        }

        string tooLong = $"the answer of {request.Method} {request.RequestUri} is more than the {MaxResponseBytes} bytes a web service's answer may have; refused";
        if (response.Content.Headers.ContentLength > MaxResponseBytes)
        {
            throw new HttpRequestException(tooLong);
        }

        // Read whole (within the bound) before returning, so the connection goes back whole to the pool.
        using Stream body = response.Content.ReadAsStream(cancel);
        using var bytes = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        int read;
        using (cancel.Register(() => body.Dispose()))
        {
            while ((read = body.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (bytes.Length + read > MaxResponseBytes)
                {
                    throw new HttpRequestException(tooLong);
                }

                bytes.Write(chunk, 0, read);
            }
        }

        cancel.ThrowIfCancellationRequested();
        bytes.Position = 0;
        using var reader = new StreamReader(bytes, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private string SendBody(HttpMethod method, string data, string uri)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var request = new HttpRequestMessage(method, Address(uri))
        {
            // An empty body is still a body: Content-Length 0.
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(data)),
        };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return Send(OneRedirect, request, withBody: true);
    }
}
