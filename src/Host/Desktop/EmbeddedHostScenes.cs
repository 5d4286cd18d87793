using Wallmate.Host.Embedded;

namespace Wallmate.Host.Desktop;

/// <summary>The embedded host as the desktop services see it.</summary>
public sealed class EmbeddedHostScenes(EmbeddedHost host) : IDesktopScenes
{
    // Before the scene side has loaded anything, the scene it is about to show is the host's first one.
    public string ActiveScene => host.ActiveScene is { Length: > 0 } loaded ? loaded : host.SceneName;

    public void ShowScene(string scene) => host.SendToScene(HostCommands.ChangeScene(scene, host.SettingsFor(scene)));

    public void Send(string text) => host.SendToScene(text);
}
