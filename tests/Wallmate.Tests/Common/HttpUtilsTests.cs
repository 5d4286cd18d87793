/*
 * Checks HttpUtils over real HTTP on loopback. Most tests talk to a LocalWebService started before
 * the test and stopped after it; its echo paths answer with JSON describing the request they
 * received, which Parse reads back. The last test uses a HostileHttpServer for the time and size
 * limits. Failures are expected as HttpRequestException, whether they come from a status, a
 * redirect, a missing server or a limit.
 */
using System.Net;
using System.Text.Json;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Common;

public sealed class HttpUtilsTests : IAsyncLifetime
{
    private LocalWebService server = null!;

    public async Task InitializeAsync() => server = await LocalWebService.StartAsync();

    public async Task DisposeAsync()
    {
        // The field is null when the start failed, or when a test has already stopped the server
        // itself.
        if (server is not null)
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>
    /// The slash is added without looking at the base, so a base that ends in one yields two, as
    /// the second row shows.
    /// </summary>
    [Theory]
    [InlineData("http://host/api", "items", "http://host/api/items")]
    [InlineData("http://host/api/", "items", "http://host/api//items")]
    [InlineData("http://host", "a/b?c=1", "http://host/a/b?c=1")]
    public void The_address_is_the_base_and_the_uri_joined_by_one_added_slash(string baseUri, string uri, string expected) =>
        Assert.Equal(expected, new HttpUtils(baseUri).Address(uri));

    [Fact]
    public void Get_returns_the_answer_body_from_the_joined_address()
    {
        var http = new HttpUtils(server.Address + "/echo/api");

        JsonElement echo = Parse(http.Get("items"));

        Assert.Equal("GET", echo.GetProperty("method").GetString());
        Assert.Equal("/echo/api/items", echo.GetProperty("path").GetString());
        Assert.Equal("", echo.GetProperty("body").GetString());
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    public void A_body_goes_as_utf8_json_with_its_byte_count(string method)
    {
        var http = new HttpUtils(server.Address + "/echo");
        // The two Chinese characters take three bytes each in UTF-8, so this text is 12 characters
        // but 16 bytes; a length counted in characters would be caught.
        string data = "{\"名字\":\"abc\"}";

        JsonElement echo = Parse(Send(http, method, data, "things"));

        Assert.Equal(method, echo.GetProperty("method").GetString());
        Assert.Equal(data, echo.GetProperty("body").GetString());
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(data), echo.GetProperty("contentLength").GetInt64());
        Assert.Equal("application/json", echo.GetProperty("contentType").GetString());
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    public void An_empty_body_is_still_sent_with_content_length_zero(string method)
    {
        JsonElement echo = Parse(Send(new HttpUtils(server.Address + "/echo"), method, "", "empty"));

        // GetInt64 needs a number, so a request that carried no content length at all would fail
        // here as well.
        Assert.Equal(0, echo.GetProperty("contentLength").GetInt64());
        Assert.Equal("", echo.GetProperty("body").GetString());
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("POST")]
    [InlineData("DELETE")]
    public void An_error_status_raises_instead_of_returning_the_text(string method)
    {
        var http = new HttpUtils(server.Address);

        // Send passes the body on for POST and DELETE only; the GET row ignores it.
        HttpRequestException e = Assert.Throws<HttpRequestException>(() => Send(http, method, "{}", "missing"));

        Assert.Equal(HttpStatusCode.NotFound, e.StatusCode);
    }

    [Fact]
    public void A_request_with_a_body_follows_one_redirect_with_its_body_and_raises_on_a_second()
    {
        var http = new HttpUtils(server.Address);

        // The landing page echoes the body, which shows that it was sent a second time to the new
        // address and not dropped on the way.
        JsonElement echo = Parse(http.Post("{\"a\":1}", "redirect/1"));
        Assert.Equal("/echo/landed", echo.GetProperty("path").GetString());
        Assert.Equal("{\"a\":1}", echo.GetProperty("body").GetString());

        Assert.Throws<HttpRequestException>(() => http.Post("{\"a\":1}", "redirect/2"));

        // Get keeps the client's own redirect handling.
        Assert.Equal("/echo/landed", Parse(http.Get("redirect/3")).GetProperty("path").GetString());
    }

    [Fact]
    public void A_byte_order_mark_at_the_start_of_the_answer_is_skipped()
    {
        Assert.Equal("{\"名\":1}", new HttpUtils(server.Address).Get("marked"));
    }

    [Fact]
    public async Task A_server_that_is_not_there_raises()
    {
        // The address is kept before the server stops, so the request goes to a port where nothing
        // listens any more.
        string address = server.Address;
        await server.DisposeAsync();
        // Cleared so that DisposeAsync does not stop the same server twice.
        server = null!;

        Assert.Throws<HttpRequestException>(() => new HttpUtils(address).Get("echo/x"));
    }

    /// <summary>
    /// Lets the theories choose the verb by name. GET has no body, so data is unused there; an
    /// unknown name raises, so a mistyped row cannot pass unnoticed.
    /// </summary>
    private static string Send(HttpUtils http, string method, string data, string uri) => method switch
    {
        "GET" => http.Get(uri),
        "POST" => http.Post(data, uri),
        "PUT" => http.Put(data, uri),
        "DELETE" => http.Delete(data, uri),
        _ => throw new ArgumentOutOfRangeException(nameof(method)),
    };

    private static JsonElement Parse(string json)
    {
        using JsonDocument document = JsonDocument.Parse(json);
        // The element reads from its document's memory, which is released on return; the clone
        // outlives it.
        return document.RootElement.Clone();
    }

    [Theory]
    [InlineData(Hostility.Silent, "sent no complete answer within 0.5 s")]
    [InlineData(Hostility.TrickleBody, "sent no complete answer within 0.5 s")]
    [InlineData(Hostility.Huge, "is more than the 65536 bytes a web service's answer may have; refused")]
    [InlineData(Hostility.HugeUnannounced, "is more than the 65536 bytes a web service's answer may have; refused")]
    public void A_service_that_stalls_or_sends_too_much_raises_within_its_limits(Hostility how, string why)
    {
        using var hostile = new HostileHttpServer(TimeSpan.FromMilliseconds(100));
        // At one byte per 100 ms, 1000 bytes would take 100 s. Bytes keep arriving, so only a
        // limit on the whole answer, not on the gap between bytes, can end that row in half a
        // second.
        hostile.Rule("/api/x", how, length: how == Hostility.TrickleBody ? 1000 : 100_000_000);
        // The size rows are about the bound, not the clock: on a machine busy with the other tests running beside
        // this one, half a second could pass before the first bytes and report a stall instead.
        bool sizeRow = how is Hostility.Huge or Hostility.HugeUnannounced;
        // 64 * 1024 is the 65536 named in the expected messages, and the 0.5 s is named there too;
        // they must change together.
        var http = new HttpUtils(hostile.BaseAddress + "api") { Timeout = TimeSpan.FromSeconds(sizeRow ? 3 : 0.5), MaxResponseBytes = 64 * 1024 };

        var clock = System.Diagnostics.Stopwatch.StartNew();
        HttpRequestException e = Assert.Throws<HttpRequestException>(() => http.Get("x"));

        Assert.Contains(why, e.Message, StringComparison.Ordinal);
        // Five seconds lies above both timeouts, so it fails only when a limit did not cut the
        // request.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), clock.Elapsed.ToString());
    }
}
