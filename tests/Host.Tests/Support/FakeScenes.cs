using System.Collections.Concurrent;
using Wallmate.Host.Desktop;

namespace Wallmate.Host.Tests.Support;

/// <summary>Stands in for the host: keeps what it was asked to show and send; a scene "loads" at once when asked.</summary>
internal sealed class FakeScenes(string first = "gamespace") : IDesktopScenes
{
    private string active = first;

    public ConcurrentQueue<string> Shown { get; } = new();

    public ConcurrentQueue<string> Sent { get; } = new();

    public string ActiveScene => Volatile.Read(ref active);

    public void ShowScene(string scene)
    {
        Shown.Enqueue(scene);
        Volatile.Write(ref active, scene);
    }

    public void Send(string text) => Sent.Enqueue(text);
}
