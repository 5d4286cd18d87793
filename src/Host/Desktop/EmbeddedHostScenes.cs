using Wallmate.Host.Embedded;

namespace Wallmate.Host.Desktop;

/// <summary>The embedded host as the desktop services see it.</summary>
public sealed class EmbeddedHostScenes(EmbeddedHost host) : IDesktopScenes
{
    public string ActiveScene => host.ActiveScene;

    public void ShowScene(string scene) => host.SendToScene(HostCommands.ChangeScene(scene, host.StoredSettings));

    public void Send(string text) => host.SendToScene(text);
}
