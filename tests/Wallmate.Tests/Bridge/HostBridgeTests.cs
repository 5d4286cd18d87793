/*
 * Exercises both directions of the host bridge against a loopback host: outgoing records must
 * arrive as exact JSON, incoming texts must be logged once and passed on untouched. Each test
 * builds its own SceneSide, whose switches decide whether a host and the message handling are
 * present, and then reads what the host or the log collected.
 */
using Wallmate.Engine.Interop;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Bridge;

public sealed class HostBridgeTests
{
    [Fact]
    public void A_record_sends_exactly_its_json_text_to_the_host()
    {
        using var side = new SceneSide();
        var record = new AMessageBase { msgID = 2000 };

        record.Send();

        Assert.Equal(["{\"msgID\":2000}"], side.Host!.Sent);
        Assert.Equal(1, side.Host.InstanceCalls);
    }

    [Fact]
    public void Every_host_text_is_logged_once_and_handed_on_unchanged()
    {
        using var side = new SceneSide(withMessages: false);
        var seen = new List<string>();
        AndroidUtils.Instance.SetAndroidMessageListen(seen.Add);
        string text = "{\"msgID\":1008,\"isMute\":true,\"名\":\"\\u5C0F\"}";

        side.Host!.Deliver(text);

        Assert.Equal([text], seen);
        Assert.Equal(["Android Message:" + text], side.Infos);
    }

    [Fact]
    public void A_proxy_without_a_callback_only_logs()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        // Made without a listener, so Invoke has nobody to hand the text to and the log line is
        // its visible effect.
        var proxy = new AndroidToTessoCallbackProxy();

        proxy.Invoke("OnAndroidMessage", "{\"msgID\":1000}");

        Assert.Equal(["Android Message:{\"msgID\":1000}"], side.Infos);
        Assert.Equal("com.zivra.androidfortesso.AndroidToTessoCallback", proxy.InterfaceName);
    }

    [Fact]
    public void The_listener_is_registered_only_when_a_host_is_present()
    {
        using (var side = new SceneSide())
        {
            Assert.NotNull(side.Host!.Listener);
            Assert.Same(AndroidUtils.Instance.CallbackProxy, side.Host.Listener);
        }

        using (var side = new SceneSide(withHost: false))
        {
            // A host that turns up after the manager was made was never given a listener.
            LoopbackHost late = LoopbackHost.Attach();
            Assert.Null(late.Listener);
            Assert.Equal(0, late.InstanceCalls);
            Assert.Empty(side.Errors);
        }
    }

    [Fact]
    public void Without_a_host_object_sends_are_dropped_with_one_error_for_the_whole_run()
    {
        using var side = new SceneSide(withHost: false);
        HostInterop.Register(new NullInstanceHost());

        // The class is registered but its static call returns null, so both sends fail to find an
        // instance. Two failed sends and a single error show that the report is not repeated.
        new AMessageBase { msgID = 2000 }.Send();
        new AMessageBase { msgID = 2007 }.Send();

        Assert.Single(side.Errors);
    }

    private sealed class NullInstanceHost() : HostClass(AndroidUtils.HostClassName)
    {
        public override object? CallStatic(string method, params object?[] args) => null;
    }
}
