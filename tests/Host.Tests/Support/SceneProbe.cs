using System.Collections.Concurrent;

namespace Wallmate.Host.Tests.Support;

/// <summary>Stands in for the scene side's callback proxy: records each text and the thread that delivered it.</summary>
public sealed class SceneProbe() : HostProxy(HostNames.CallbackInterface)
{
    private static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(10);

    private readonly BlockingCollection<(string Text, int ThreadId)> received = [];

    public void OnAndroidMessage(string msg) => received.Add((msg, Environment.CurrentManagedThreadId));

    /// <summary>The next text delivered, waiting for it; fails the test when none comes.</summary>
    public (string Text, int ThreadId) Next(TimeSpan? wait = null) =>
        received.TryTake(out (string, int) item, wait ?? DefaultWait)
            ? item
            : throw new Xunit.Sdk.XunitException("the scene side received nothing in time");

    public string NextText(TimeSpan? wait = null) => Next(wait).Text;

    /// <summary>Fails when anything (more) is delivered within <paramref name="wait"/>.</summary>
    public void AssertNothingWithin(TimeSpan wait)
    {
        if (received.TryTake(out (string Text, int) item, wait))
        {
            throw new Xunit.Sdk.XunitException("the scene side unexpectedly received: " + item.Text);
        }
    }
}
