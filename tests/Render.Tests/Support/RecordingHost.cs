using System.Collections.Concurrent;
using Wallmate.Engine.Interop;

namespace Wallmate.Render.Tests.Support;

/// <summary>
/// The host the character viewer's scene side talks to in these tests: it offers the bridge class by its
/// full name and records every text sent to it. The scene side keeps the bridge it found first for the life
/// of the process, so one recorder is installed for all tests, before any viewer opens.
/// </summary>
internal sealed class RecordingHost : HostClass
{
    private static readonly Lazy<RecordingHost> Shared = new(() =>
    {
        var host = new RecordingHost();
        HostInterop.Register(host);
        return host;
    });

    private readonly Bridge bridge;

    private RecordingHost()
        : base(AndroidUtils.HostClassName)
    {
        bridge = new Bridge(this);
    }

    public ConcurrentQueue<string> Sent { get; } = new();

    /// <summary>The recorder, registered with the host interop on first use.</summary>
    public static RecordingHost Install() => Shared.Value;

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
