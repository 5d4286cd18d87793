using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace Common;

/// <summary>
/// A small blocking client for one JSON web service: each operation sends one request to
/// <c>BaseUri + "/" + uri</c>, waits for the answer and returns its body as text (UTF-8, or what a
/// byte-order mark says). Nothing is caught: a network failure, a time-out, an error status (400 and
/// above) or, for the operations with a body, more than one redirect raises <see cref="HttpRequestException"/>
/// (or the client's time-out error). Blocks its calling thread, so call it from a worker where the main
/// thread must not wait; an object may be used from several threads at once.
/// </summary>
public sealed class HttpUtils
{
    // One client per redirect rule, shared by every service: clients are meant to be long-lived.
    private static readonly HttpClient Plain = new(new SocketsHttpHandler());
    private static readonly HttpClient OneRedirect = new(new SocketsHttpHandler { MaxAutomaticRedirections = 1 });

    /// <summary>Keeps <paramref name="baseUri"/> as the service's base address (give it without a trailing "/").</summary>
    public HttpUtils(string baseUri)
    {
        ArgumentNullException.ThrowIfNull(baseUri);
        BaseUri = baseUri;
    }

    /// <summary>The service's base address; every request goes to it, "/" and the operation's <c>uri</c>.</summary>
    public string BaseUri { get; }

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

    private static string Send(HttpClient client, HttpRequestMessage request, bool withBody)
    {
        // Read the whole answer before returning, so the connection goes back whole to the pool.
        using HttpResponseMessage response = client.Send(request, HttpCompletionOption.ResponseContentRead);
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

        using Stream body = response.Content.ReadAsStream();
        using var reader = new StreamReader(body, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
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
