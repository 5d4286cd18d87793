using System.Collections.Concurrent;
using Wallmate.Engine.Interop;

namespace Wallmate.Tests.Support;

/// <summary>
/// A host that lives in the test: it offers the bridge class by its full name, records every text the scene
/// side sends, and hands texts to the callback object the scene side registered, as the real host would.
/// </summary>
internal sealed class LoopbackHost : HostClass
{
    private readonly Bridge bridge;

    public LoopbackHost()
        : base(AndroidUtils.HostClassName)
    {
        bridge = new Bridge(this);
    }

    public ConcurrentQueue<string> Sent { get; } = new();

    /// <summary>Called with each text as it is sent, on the sending thread, before it is queued.</summary>
    public Action<string>? OnSend { get; set; }

    public HostProxy? Listener { get; private set; }

    public int InstanceCalls { get; private set; }

    public static LoopbackHost Attach()
    {
        var host = new LoopbackHost();
        HostInterop.Register(host);
        return host;
    }

    /// <summary>Sends a text to the scene side on the calling thread, as a host thread would.</summary>
    public void Deliver(string text)
    {
        HostProxy listener = Listener ?? throw new InvalidOperationException("the scene side registered no listener");
        listener.Invoke("OnAndroidMessage", text);
    }

    public override object? CallStatic(string method, params object?[] args)
    {
        if (method != "Instance" || args.Length != 0)
        {
            throw new HostInteropException($"{FullName} has no static method {method}");
        }

        InstanceCalls++;
        return bridge;
    }

    private sealed class Bridge(LoopbackHost host) : HostObject
    {
        public override object? Call(string method, params object?[] args)
        {
            switch (method)
            {
                case "sendToAndroid" when args is [string text]:
                    host.OnSend?.Invoke(text);
                    host.Sent.Enqueue(text);
                    return null;
                case "setAndroidToTessoListen" when args is [HostProxy proxy]:
                    if (proxy.InterfaceName != AndroidToTessoCallbackProxy.InterfaceFullName)
                    {
                        throw new HostInteropException("listener implements " + proxy.InterfaceName);
                    }

                    host.Listener = proxy;
                    return null;
                default:
                    throw new HostInteropException("bridge has no method " + method);
            }
        }
    }
}
