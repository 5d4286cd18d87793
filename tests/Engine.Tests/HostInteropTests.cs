using Wallmate.Engine.Interop;

namespace Wallmate.Engine.Tests;

public sealed class HostInteropTests
{
    [Fact]
    public void A_registered_class_is_found_by_full_name_and_its_static_method_called()
    {
        var cls = new EchoClass("org.example.tests.Echo" + Guid.NewGuid().ToString("N"));
        HostInterop.Register(cls);
        try
        {
            Assert.Equal("pong", HostInterop.FindClass(cls.FullName).CallStatic("Ping"));
            Assert.Throws<HostInteropException>(() => HostInterop.FindClass(cls.FullName + ".Missing"));
        }
        finally
        {
            HostInterop.Unregister(cls.FullName);
        }
    }

    [Fact]
    public void A_proxy_runs_its_method_by_name_and_refuses_unknown_ones()
    {
        var proxy = new Listener();

        proxy.Invoke("OnText", "hello");

        Assert.Equal("example.Listener", proxy.InterfaceName);
        Assert.Equal(["hello"], proxy.Received);
        Assert.Throws<HostInteropException>(() => proxy.Invoke("OnMissing", "x"));
        Assert.Throws<HostInteropException>(() => proxy.Invoke("OnText"));
    }

    [Fact]
    public void An_exception_inside_a_proxy_method_reaches_the_host_unwrapped()
    {
        var proxy = new Listener();

        Assert.Throws<FormatException>(() => proxy.Invoke("Fail"));
    }

    private sealed class EchoClass(string name) : HostClass(name)
    {
        public override object? CallStatic(string method, params object?[] args) =>
            method == "Ping" ? "pong" : throw new HostInteropException("no " + method);
    }

    private sealed class Listener() : HostProxy("example.Listener")
    {
        public List<string> Received { get; } = [];

        public void OnText(string text) => Received.Add(text);

        public void Fail() => throw new FormatException("bad");
    }
}
