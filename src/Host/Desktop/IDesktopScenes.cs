namespace Wallmate.Host.Desktop;

/// <summary>What the desktop services need of the host: which scene shows, and a way to send the scene side texts.</summary>
public interface IDesktopScenes
{
    /// <summary>The scene the scene side last said it had loaded; "" before the first.</summary>
    string ActiveScene { get; }

    /// <summary>Asks the scene side for <paramref name="scene"/>, with the host's stored settings.</summary>
    void ShowScene(string scene);

    /// <summary>Queues a host message for the scene side.</summary>
    void Send(string text);
}
