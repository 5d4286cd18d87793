using Wallmate.Host.Embedded;

namespace Wallmate.Host.Tests.Support;

/// <summary>Waits on the built-in host's own signals instead of polling its state against the clock.</summary>
internal static class HostSignals
{
    private static readonly TimeSpan GiveUpAfter = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Sends the scene side's report that <paramref name="scene"/> has loaded and returns once the host raised
    /// <see cref="EmbeddedHost.SceneLoaded"/> for it, so what the host does on a loaded scene is done too.
    /// </summary>
    public static void ReportLoaded(EmbeddedHost host, string scene)
    {
        var heard = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnLoaded(string name)
        {
            if (name == scene)
            {
                heard.TrySetResult();
            }
        }

        host.SceneLoaded += OnLoaded;
        try
        {
            host.Bridge.Call(HostNames.SendMethod, "{\"sceneName\":\"" + scene + "\",\"msgID\":2007}");
            if (!heard.Task.Wait(GiveUpAfter))
            {
                throw new Xunit.Sdk.XunitException("the host never reported the scene " + scene + " loaded");
            }
        }
        finally
        {
            host.SceneLoaded -= OnLoaded;
        }
    }
}
