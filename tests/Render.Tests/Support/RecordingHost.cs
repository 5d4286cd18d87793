using System.Collections.Concurrent;
using Wallmate.Engine.Interop;

namespace Wallmate.Render.Tests.Support;

/// <summary>
/// The host the character viewer's scene side talks to in these tests: it offers the bridge class by its
/// full name and records every text sent to it. One recorder serves every test; each viewer's engine gets it
/// as its host before its scene side looks for one.
/// </summary>
internal sealed class RecordingHost : HostClass
{
    private static readonly Lazy<RecordingHost> Shared = new(() => new RecordingHost());

    private readonly Bridge bridge;

    private RecordingHost()
        : base(AndroidUtils.HostClassName)
    {
        bridge = new Bridge(this);
    }

    public ConcurrentQueue<string> Sent { get; } = new();

    /// <summary>The recorder, registered as the host of the engine the caller works for (if any).</summary>
    public static RecordingHost Install()
    {
        HostInterop.Register(Shared.Value);
        return Shared.Value;
    }

    public override object? CallStatic(string method, params object?[] args) =>
        method == "Instance" ? bridge : throw new HostInteropException($"{FullName} has no static method {method}");

    private sealed class Bridge(RecordingHost host) : HostObject
    {
        public override object? Call(string method, params object?[] args)
        {
            if (method == "sendToAndroid" && args is [string text])
            {
                host.Sent.Enqueue(text);
            }

            return null;
        }
    }
}
