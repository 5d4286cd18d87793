using System.Diagnostics;

namespace Wallmate.Host.Tests.Support;

internal static class Eventually
{
    /// <summary>Polls until <paramref name="condition"/> holds; fails the test after ten seconds.</summary>
    public static void True(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
            }

            Thread.Sleep(5);
        }
    }
}
