/*
 * Checks how engine code reaches classes registered by a host, and how a host calls back through
 * proxies. Registered classes belong to the current engine, which follows the execution context
 * into threads started from the engine's code. The tests cut that flow with
 * ExecutionContext.SuppressFlow to imitate a thread that belongs to no engine. EchoClass stands
 * for a host class and Listener for a proxy whose methods are called by name.
 */
using Wallmate.Engine.Interop;
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests;

public sealed class HostInteropTests
{
    [Fact]
    public void A_registered_class_is_found_by_full_name_and_its_static_method_called()
    {
        using var engine = new TestEngine();
        var cls = new EchoClass("org.example.tests.Echo");
        HostInterop.Register(cls);
        try
        {
            Assert.Equal("pong", HostInterop.FindClass(cls.FullName).CallStatic("Ping"));
            // The lookup needs the whole name: a registered name as a mere prefix does not match.
            Assert.Throws<HostInteropException>(() => HostInterop.FindClass(cls.FullName + ".Missing"));
        }
        finally
        {
            HostInterop.Unregister(cls.FullName);
        }
    }

    [Fact]
    public void A_host_registered_with_one_engine_is_not_there_for_another_or_for_code_of_no_engine()
    {
        using var first = new TestEngine();
        var cls = new EchoClass("org.example.tests.Echo");
        HostInterop.Register(cls);
        Assert.True(first.Runtime.HostClasses.HasHost);
        Assert.Same(cls, HostInterop.FindClass(cls.FullName));

        // A thread started from the engine's code finds its host; one that came from no engine does not.
        HostClass? fromStarted = null;
        // The context is captured when the thread starts, so it carries the current engine along.
        var started = new Thread(() => fromStarted = HostInterop.FindClass(cls.FullName));
        started.Start();
        started.Join();
        Assert.Same(cls, fromStarted);
        Exception? elsewhere = null;
        // Start has to happen inside this block, as that is where the context would be captured.
        // The block must also end on the thread that opened it, which the blocking Join
        // guarantees.
        using (ExecutionContext.SuppressFlow())
        {
            var unrelated = new Thread(() => elsewhere = Record.Exception(() => HostInterop.FindClass(cls.FullName)));
            unrelated.Start();
            unrelated.Join();
        }

        Assert.IsType<HostInteropException>(elsewhere);

        Exception? other = null;
        // The flow is not suppressed here, so the thread begins with the first engine as current.
        // Making the second engine has to replace it, or the lookup would find the class.
        var otherEngine = new Thread(() =>
        {
            using var second = new TestEngine();
            other = Record.Exception(() => HostInterop.FindClass(cls.FullName));
        });
        otherEngine.Start();
        otherEngine.Join();
        Assert.IsType<HostInteropException>(other);
    }

    [Fact]
    public void A_proxy_called_on_a_thread_of_no_engine_works_for_the_engine_it_was_made_for()
    {
        // Holds a separate value for each engine, so reading "the engine's" on another thread
        // proves which engine was current there.
        var slot = new RuntimeLocal<string>(static () => "unset");
        using var engine = new TestEngine();
        slot.Value = "the engine's";
        // Must be made while the engine is current, because that is when the proxy is tied to it.
        var proxy = new Listener();
        string? seen = null;
        proxy.OnCall = () => seen = slot.Value;
        using (ExecutionContext.SuppressFlow())
        {
            var host = new Thread(() => proxy.Invoke("OnText", "from the host"));
            host.Start();
            host.Join();
        }

        Assert.Equal("the engine's", seen);
        Assert.Equal(["from the host"], proxy.Received);
    }

    [Fact]
    public void A_proxy_runs_its_method_by_name_and_refuses_unknown_ones()
    {
        var proxy = new Listener();

        proxy.Invoke("OnText", "hello");

        Assert.Equal("example.Listener", proxy.InterfaceName);
        Assert.Equal(["hello"], proxy.Received);
        Assert.Throws<HostInteropException>(() => proxy.Invoke("OnMissing", "x"));
        // The name is right but the argument is missing, which is refused with the same exception
        // as an unknown name.
        Assert.Throws<HostInteropException>(() => proxy.Invoke("OnText"));
    }

    [Fact]
    public void An_exception_inside_a_proxy_method_reaches_the_host_unwrapped()
    {
        var proxy = new Listener();

        // Assert.Throws accepts only the exact type, so a wrapper such as
        // TargetInvocationException would fail the test.
        Assert.Throws<FormatException>(() => proxy.Invoke("Fail"));
    }

    private sealed class EchoClass(string name) : HostClass(name)
    {
        public override object? CallStatic(string method, params object?[] args) =>
            method == "Ping" ? "pong" : throw new HostInteropException("no " + method);
    }

    /// <summary>
    /// OnText and Fail are reached through Invoke by their names as strings, so renaming one breaks
    /// its callers without a compile error.
    /// </summary>
    private sealed class Listener() : HostProxy("example.Listener")
    {
        public List<string> Received { get; } = [];

        public Action? OnCall { get; set; }

        public void OnText(string text)
        {
            // Runs on the calling thread, inside the proxied call, which lets a test look at the
            // engine current at that moment.
            OnCall?.Invoke();
            Received.Add(text);
        }

        public void Fail() => throw new FormatException("bad");
    }
}
