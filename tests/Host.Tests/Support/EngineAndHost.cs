using Wallmate.Engine;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Headless;
using Wallmate.Host.Embedded;

namespace Wallmate.Host.Tests.Support;

/// <summary>
/// A headless engine under <paramref name="appFolder"/> and the embedded host beside it, whose texts to the scene
/// side go to <see cref="Scene"/>: what the panel, language and desktop tests stand on. The host's options may
/// use the engine (its audio, its calendar).
/// </summary>
internal sealed class EngineAndHost : IDisposable
{
    public EngineAndHost(
        string appFolder,
        Func<EngineRuntime, EmbeddedHostOptions> hostOptions,
        int width = 1200,
        int height = 540,
        IFrameClock? clock = null,
        TimeProvider? calendar = null)
    {
        Backend = new HeadlessBackend(width, height, clock);
        Runtime = new EngineRuntime(Backend, new EngineOptions { App = AppInfo.UnderFolder(appFolder), Calendar = calendar });
        Host = new EmbeddedHost(hostOptions(Runtime));
        Host.Bridge.Call(HostNames.ListenMethod, Scene);
    }

    public HeadlessBackend Backend { get; }

    public EngineRuntime Runtime { get; }

    public EmbeddedHost Host { get; }

    public SceneProbe Scene { get; } = new();

    public void Dispose()
    {
        Host.Dispose();
        Runtime.Dispose();
        Backend.Dispose();
    }
}
