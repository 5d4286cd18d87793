/*
 * Runs WebRequest against loopback servers and local files, with the engine stepped by hand. A
 * test builds a request, calls Send on its own thread and then steps frames through StepUntilDone
 * until the operation is done; the error, status, headers and body are judged after that. A fetch
 * that fails is expected to finish normally with text in Error, while misuse, such as sending
 * again after the end or from another thread, is expected to throw. Within puts a limit on real
 * time, because the answers come over real sockets and files while frames advance only when a test
 * steps them.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Tests.Assets;
using Wallmate.Engine.Tests.Support;
using Wallmate.Engine.Web;

namespace Wallmate.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case, so no request, served path or
    /// log line carries over from one case to the next.
    /// </summary>
    private readonly TestEngine engine = new();
    private readonly HostileHttpServer server = new();
    private readonly LogCapture log = new();

    /// <summary>
    /// Undoes the fields in reverse order of their construction. Requests held in using locals are
    /// already disposed by then, because a test method ends before its class instance is disposed.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        server.Dispose();
        engine.Dispose();
    }

    [Fact]
    public void A_get_completes_on_the_main_thread_in_the_tasks_phase_of_a_fixed_step_frame_with_bytes_text_and_headers()
    {
        // Three bytes of UTF-8 mark, then ten of text: 13 in all. Data must return all 13, while
        // Text must come back without the mark.
        byte[] body = [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("版本 42\n")];
        server.Serve("/VersionConfig.txt", body);
        var recorder = new Recorder();
        HookProbe probe = new SceneObject(engine.Runtime, "probe").AddComponent<HookProbe>();
        probe.Recorder = recorder;
        // One frame runs before the request is sent, so the probe has already been stepped when
        // the callback's place among its hooks is measured.
        engine.Step();
        using WebRequest request = WebRequest.Get(server.Url("/VersionConfig.txt"));
        int thread = 0;

        WebRequestOperation op = request.Send();
        // Added after Send but before the next Step. The assertions below rely on the callback
        // running inside a stepped frame, on the thread that steps.
        op.OnCompleted(_ =>
        {
            thread = Environment.CurrentManagedThreadId;
            // Goes into the same list as the probe's hooks, so its neighbours in the list show
            // where in the frame the request completed.
            recorder.Add("done " + request.ResponseCode);
        });
        int frames = StepUntilDone(op);

        Assert.Equal(engine.Runtime.MainThreadId, thread);
        // The expected run is probe.frame, done 200, probe.late. Had the callback not run, IndexOf
        // would give -1 and the lookup of the entry before it would throw, so the test fails then
        // too.
        int done = recorder.Calls.IndexOf("done 200");
        Assert.Equal(("probe.frame", "probe.late"), (recorder.Calls[done - 1], recorder.Calls[done + 1]));
        Assert.True(frames >= 1);
        Assert.Null(request.Error);
        Assert.True(request.IsDone);
        Assert.Equal(body, request.DownloadHandler.Data);
        Assert.Equal("版本 42\n", request.DownloadHandler.Text);
        Assert.Equal("yes", request.GetResponseHeader("x-test"));
        Assert.Equal((1f, 1f, (long)body.Length), (op.Progress, request.DownloadProgress, request.DownloadedBytes));
        // Exactly one entry: the request reached the server once, with this method and path.
        Assert.Equal(["GET /VersionConfig.txt"], server.Requests);
    }

    [Fact]
    public void A_head_request_gets_the_status_and_length_without_a_body()
    {
        server.Serve("/bundle", new byte[1234]);
        using WebRequest request = WebRequest.Head(server.Url("/bundle"));

        StepUntilDone(request.Send());

        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("1234", request.GetResponseHeader("Content-Length"));
        // Empty but not null: an answer arrived and had no body. The 1234 above can therefore come
        // only from the header.
        Assert.Empty(request.DownloadHandler.Data!);
        Assert.Equal(["HEAD /bundle"], server.Requests);
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    [InlineData(416, "Range Not Satisfiable")]
    public void A_status_of_400_or_more_is_an_error_naming_the_status_and_the_body_is_kept(int status, string reason)
    {
        server.Serve("/x", Encoding.UTF8.GetBytes("sorry"), status, reason);
        using WebRequest request = WebRequest.Get(server.Url("/x"));

        StepUntilDone(request.Send());

        // For the first case this is "HTTP 404 Not Found": the reason is the text the server sent
        // with the status. The body stays readable beside the error.
        Assert.Equal($"HTTP {status} {reason}", request.Error);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal("sorry", request.DownloadHandler.Text);
    }

    [Fact]
    public void A_refused_connection_is_an_error_not_an_exception()
    {
        // Port 0 lets the system pick a free port. The number is read while the listener is bound,
        // and stopping it leaves a port where nothing listens, so the connection is refused.
        var closed = new TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        int port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using WebRequest request = WebRequest.Get($"http://127.0.0.1:{port}/VersionConfig.txt");

        StepUntilDone(request.Send());

        Assert.StartsWith("Cannot connect to destination host", request.Error, StringComparison.Ordinal);
        // With no answer there is no status and no body: the code stays 0 and Data is null, unlike
        // the empty array of an answered HEAD.
        Assert.Equal(0, request.ResponseCode);
        Assert.Null(request.DownloadHandler.Data);
    }

    [Fact]
    public void Local_files_are_read_by_full_path_and_by_file_uri_and_a_missing_one_is_an_error()
    {
        // The spaces in the folder name matter: the file URI carries them as %20, so reading by
        // URI works only if they are unescaped again.
        string folder = Path.Combine(engine.Runtime.App.StreamingAssetsPath, "Server Extension Data");
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "bundleres.config.config_background");
        File.WriteAllBytes(file, [1, 2, 3, 250]);

        using WebRequest byPath = WebRequest.Get(file);
        using WebRequest byUri = WebRequest.Get(new Uri(file).AbsoluteUri);
        using WebRequest head = WebRequest.Head(file);
        using WebRequest missing = WebRequest.Get(Path.Combine(folder, "nothing"));
        using WebRequest folderItself = WebRequest.Get(folder);
        // All five are sent before the first step, so they are pending together, and one that
        // fails must not disturb the others.
        WebRequestOperation[] ops = [byPath.Send(), byUri.Send(), head.Send(), missing.Send(), folderItself.Send()];
        foreach (WebRequestOperation op in ops)
        {
            // An operation that is already done still costs one frame here, because the step comes
            // before the check.
            StepUntilDone(op);
        }

        Assert.Contains("%20", byUri.Url, StringComparison.Ordinal);
        Assert.Equal([1, 2, 3, 250], byPath.DownloadHandler.Data);
        Assert.Equal([1, 2, 3, 250], byUri.DownloadHandler.Data);
        // A local file that was read reports the same success as a web answer: no error and status
        // 200.
        Assert.Equal((null, 200L), (byPath.Error, byPath.ResponseCode));
        // HEAD on a file gives its size, four bytes here, as Content-Length and leaves the data
        // empty.
        Assert.Equal("4", head.GetResponseHeader("Content-Length"));
        Assert.Empty(head.DownloadHandler.Data!);
        Assert.Equal($"Cannot read file '{Path.Combine(folder, "nothing")}': not found", missing.Error);
        Assert.Contains("it is a folder", folderItself.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x", "Unsupported URL")]
    [InlineData("relative/path.txt", "Unsupported URL")]
    [InlineData("file://remote-host/share/x", "Cannot read file")]
    public void A_url_it_cannot_fetch_ends_with_an_error(string url, string reason)
    {
        using WebRequest request = WebRequest.Get(url);

        // Send must accept each of these and report the refusal through Error: a scheme it does
        // not fetch, a text with no scheme, and a file URI that names a remote host.
        StepUntilDone(request.Send());

        Assert.StartsWith(reason, request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_bundle_variant_opens_what_it_received_and_bytes_that_are_not_a_bundle_are_an_error()
    {
        // Only two of the three paths are served. The third is left out so that the server answers
        // it with 404.
        server.Serve("/ServerExtensionData/bundleres.mixed.all", Samples.MixedBundle());
        server.Serve("/ServerExtensionData/junk", Encoding.UTF8.GetBytes("<html>not here</html>"));
        using WebRequest good = WebRequest.GetAssetBundle(server.Url("/ServerExtensionData/bundleres.mixed.all"));
        using WebRequest junk = WebRequest.GetAssetBundle(server.Url("/ServerExtensionData/junk"));
        using WebRequest absent = WebRequest.GetAssetBundle(server.Url("/ServerExtensionData/absent"));

        WebRequestOperation[] ops = [good.Send(), junk.Send(), absent.Send()];
        foreach (WebRequestOperation op in ops)
        {
            StepUntilDone(op);
        }

        // The handler has this type whatever the outcome, so the casts below hold for the failed
        // requests too; there only AssetBundle is null.
        var handler = (BundleDownloadHandler)good.DownloadHandler;
        Assert.Null(good.Error);
        Assert.Equal("bundleres.mixed.all", handler.AssetBundle!.Name);
        Assert.Equal("id,name\n1,森林\n", handler.AssetBundle.LoadAsset<TextAsset>("Config_Background")!.Text);
        // The bytes arrived, but opening them as a bundle failed. That becomes the request's error
        // and also exactly one log line naming the URL.
        Assert.Equal("the received data is not a readable asset bundle", junk.Error);
        Assert.Null(((BundleDownloadHandler)junk.DownloadHandler).AssetBundle);
        Assert.Single(log.ErrorsWith("asset bundle '" + junk.Url + "' cannot be opened"));
        Assert.Equal("HTTP 404 Not Found", absent.Error);
        Assert.Null(((BundleDownloadHandler)absent.DownloadHandler).AssetBundle);
    }

    [Fact]
    public void Progress_follows_the_body_and_the_request_is_not_done_before_all_of_it_is_in()
    {
        // Holds back the rest of the body: the server stops after 50,000 of 200,000 bytes until
        // this task completes.
        var release = new TaskCompletionSource();
        byte[] body = new byte[200_000];
        Random.Shared.NextBytes(body);
        server.Serve("/big", body, holdAfter: 50_000, release: release.Task);
        using WebRequest request = WebRequest.Get(server.Url("/big"));
        WebRequestOperation op = request.Send();

        // The step is part of the condition, so frames go on running while the first part of the
        // body comes in.
        Within(() =>
        {
            engine.Step();
            return request.DownloadedBytes >= 50_000;
        });
        engine.Step();

        Assert.False(op.IsDone);
        Assert.Null(request.DownloadHandler.Data);
        // 50,000 / 200,000 = 0.25, which the range allows for with some room on both sides.
        Assert.InRange(op.Progress, 0.2f, 0.3f);
        // Must come before StepUntilDone; otherwise the body could not finish and the wait would
        // run into its time limit.
        release.SetResult();
        StepUntilDone(op);
        Assert.Equal(body, request.DownloadHandler.Data);
        Assert.Equal(1f, op.Progress);
    }

    [Fact]
    public void An_aborted_or_timed_out_request_completes_with_an_error()
    {
        // Stays incomplete for the whole test, so both requests hang after 10 of 100 bytes and can
        // end only by Abort or by Timeout.
        var never = new TaskCompletionSource();
        server.Serve("/stall", new byte[100], holdAfter: 10, release: never.Task);
        using WebRequest aborted = WebRequest.Get(server.Url("/stall"));
        using WebRequest timed = WebRequest.Get(server.Url("/stall"));
        // Counted in seconds, as the expected message below shows. The other request sets no
        // timeout, so its end comes from Abort.
        timed.Timeout = 1;

        WebRequestOperation abortedOp = aborted.Send();
        WebRequestOperation timedOp = timed.Send();
        engine.Step();
        aborted.Abort();
        StepUntilDone(abortedOp);
        StepUntilDone(timedOp);

        Assert.Equal("Request aborted", aborted.Error);
        Assert.Equal("Request timeout: no complete answer within 1 s", timed.Error);
        // A request serves for one Send: after it has ended, even by an abort, a second Send
        // throws instead of starting over.
        Assert.Throws<InvalidOperationException>(() => aborted.Send());
    }

    /// <summary>
    /// {0} is the server's port, known only once it runs. Trickled headers count as no answer, so
    /// that case shares the silent server's message; once the headers are complete, the idle limit
    /// on the body applies instead.
    /// </summary>
    public static TheoryData<Hostility, string> Stalls => new()
    {
        { Hostility.Silent, "Request timeout: 127.0.0.1:{0} sent no answer within 0.3 s" },
        { Hostility.TrickleHeaders, "Request timeout: 127.0.0.1:{0} sent no answer within 0.3 s" },
        { Hostility.StallAfterHeaders, "Request timeout: 127.0.0.1:{0} sent no byte of the body for 0.3 s" },
    };

    [Theory]
    [MemberData(nameof(Stalls), DisableDiscoveryEnumeration = true)]
    public void A_server_that_stalls_before_or_inside_its_answer_ends_the_request_at_its_limit(Hostility how, string expected)
    {
        using var hostile = new HostileHttpServer(TimeSpan.FromMilliseconds(50));
        hostile.Rule("/v", how, length: 100);
        using WebRequest request = WebRequest.Get(hostile.BaseAddress + "v");
        // The three limits are equal, so the message, not the elapsed time, tells which of them
        // ended the request.
        request.ConnectTimeout = TimeSpan.FromSeconds(0.3);
        request.FirstByteTimeout = TimeSpan.FromSeconds(0.3);
        request.IdleTimeout = TimeSpan.FromSeconds(0.3);

        StepUntilDone(request.Send());

        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, hostile.Port), request.Error);
    }

    [Fact]
    public void A_body_that_trickles_within_the_idle_limit_is_taken_whole()
    {
        using var hostile = new HostileHttpServer(TimeSpan.FromMilliseconds(20));
        hostile.Rule("/v", Hostility.TrickleBody, length: 10);
        using WebRequest request = WebRequest.Get(hostile.BaseAddress + "v");
        // Limits the gap between bytes, not the whole transfer: each byte that arrives in time
        // lets the request go on, so all ten are taken.
        request.IdleTimeout = TimeSpan.FromSeconds(2);

        StepUntilDone(request.Send());

        Assert.Null(request.Error);
        Assert.Equal("0000000000", request.DownloadHandler.Text);
    }

    [Theory]
    [InlineData(Hostility.Huge, "the body of {0} is 100000000 bytes, more than the 65536 this request takes in; refused")]
    [InlineData(Hostility.HugeUnannounced, "the body of {0} is more than the 65536 bytes this request takes in; refused")]
    public void A_body_past_the_request_s_bound_is_refused_in_one_line_without_being_kept(Hostility how, string expected)
    {
        using var hostile = new HostileHttpServer();
        hostile.Rule("/v", how, length: 100_000_000);
        using WebRequest request = WebRequest.Get(hostile.BaseAddress + "v");
        // 64 * 1024 = 65,536, the number in both messages. With an announced length the error can
        // name all 100,000,000 bytes; without one it can say only that the bound was passed.
        request.MaxBodyBytes = 64 * 1024;

        StepUntilDone(request.Send());

        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, request.Url), request.Error);
        // What came in before the refusal is not handed out as a partial body.
        Assert.Null(request.DownloadHandler.Data);
    }

    [Theory]
    [InlineData(true, true, null)]
    [InlineData(false, true, null)]
    [InlineData(true, false, null)]
    [InlineData(false, false, "{0} is redirected to another host ({1}), which is not followed")]
    public void A_redirect_to_another_host_is_followed_only_when_the_request_allows_it(bool allowed, bool sameHost, string? error)
    {
        // 127.0.0.2 is loopback too, but another host as far as a URL goes.
        using var far = new HostileHttpServer(address: System.Net.IPAddress.Parse("127.0.0.2"));
        // Both servers have a /real whose body names the server, so the text received shows which
        // host answered in the end.
        using var near = new HostileHttpServer();
        far.Serve("/real", "far"u8.ToArray());
        near.Serve("/real", "near"u8.ToArray());
        near.Redirect("/same", near.BaseAddress + "real");
        near.Redirect("/moved", far.BaseAddress + "real");
        using WebRequest request = WebRequest.Get(near.BaseAddress + (sameHost ? "same" : "moved"));
        request.FollowRedirectsToOtherHosts = allowed;

        StepUntilDone(request.Send());

        // An error is expected only for another host without permission. {1} is the far server's
        // address without its closing slash.
        Assert.Equal(error is null ? null : string.Format(System.Globalization.CultureInfo.InvariantCulture, error, request.Url, far.BaseAddress.TrimEnd('/')), request.Error);
        // When an error came back, the text is not read and null is compared with null; otherwise
        // the body must be "near" for the same host and "far" for the other.
        Assert.Equal(error is not null ? null : sameHost ? "near" : "far", request.Error is null ? request.DownloadHandler.Text : null);
    }

    [Fact]
    public void Sending_off_the_main_thread_is_refused()
    {
        using WebRequest request = WebRequest.Get(server.Url("/x"));
        Exception? thrown = null;
        // Record.Exception catches the throw on the worker itself, since an unhandled exception on
        // a thread would end the test process. Join makes sure the result is there before it is
        // read.
        var worker = new Thread(() => thrown = Record.Exception(() => request.Send()));
        worker.Start();
        worker.Join();

        Assert.IsType<InvalidOperationException>(thrown);
    }

    /// <summary>
    /// Steps the engine until the operation is done and returns the number of frames, at least 1
    /// because each check follows a step.
    /// </summary>
    private int StepUntilDone(AsyncOperation op)
    {
        int frames = 0;
        Within(() =>
        {
            engine.Step();
            frames++;
            return op.IsDone;
        });
        return frames;
    }

    /// <summary>
    /// Repeats the condition until it holds, and checks the clock only after a failed try. The
    /// condition has to do the stepping itself; the short sleep leaves time for the sockets and
    /// files being waited on.
    /// </summary>
    private static void Within(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the request did not end in time");
            Thread.Sleep(1);
        }
    }
}
