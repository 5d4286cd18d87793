using Wallmate.Engine.Headless;
using Wallmate.Engine.Interop;

namespace Wallmate.Tests.Support;

/// <summary>
/// A headless engine with the scene side's singletons made fresh, a loopback host attached (unless asked not
/// to) and the log captured. Dispose puts every process-wide singleton back to nothing.
/// </summary>
internal sealed class SceneSide : IDisposable
{
    private readonly IDisposable logSubscription;

    public SceneSide(bool withHost = true, bool withBus = true, bool withMessages = true)
    {
        ResetSingletons();
        Log = new MemoryLogSink();
        logSubscription = Wallmate.Engine.Logging.Log.AddSink(Log);
        Folder = Directory.CreateTempSubdirectory("wallmate-scene-").FullName;
        Backend = new HeadlessBackend(1080, 1920);
        Runtime = new EngineRuntime(Backend, new EngineOptions { App = AppInfo.UnderFolder(Folder) });
        if (withHost)
        {
            Host = LoopbackHost.Attach();
        }

        if (withBus)
        {
            _ = GameEvent.Ins;
        }

        if (withMessages)
        {
            _ = AndroidMessageManager.Instance;
        }
    }

    public string Folder { get; }

    public HeadlessBackend Backend { get; }

    public EngineRuntime Runtime { get; }

    public LoopbackHost? Host { get; }

    public MemoryLogSink Log { get; }

    public void Step(int frames = 1) => Runtime.Step(frames);

    public IReadOnlyList<string> Errors => Log.Messages(LogLevel.Error);

    public IReadOnlyList<string> Infos => Log.Messages(LogLevel.Info);

    public void Dispose()
    {
        Runtime.Dispose();
        logSubscription.Dispose();
        ResetSingletons();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void ResetSingletons()
    {
        GameEvent.Live?.SceneObject.Destroy();
        AndroidMessageManager.Reset();
        AndroidUtils.Reset();
        HostInterop.Clear();
    }
}
