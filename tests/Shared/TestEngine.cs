using Wallmate.Engine;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Headless;

namespace Wallmate.Testing;

/// <summary>A fresh headless engine on a fixed step (1/60 s unless the test gives another), with its folders in a temporary directory.</summary>
public sealed class TestEngine : IDisposable
{
    /// <summary>The step of a frame unless a test gives another.</summary>
    public const double StepSeconds = 1.0 / 60;

    public TestEngine(int width = 1080, int height = 1920, double stepSeconds = StepSeconds)
    {
        Folder = Directory.CreateTempSubdirectory("wallmate-engine-").FullName;
        Backend = new HeadlessBackend(width, height, new FixedStepClock(stepSeconds));
        Runtime = new EngineRuntime(Backend, new EngineOptions { App = AppInfo.UnderFolder(Folder) });
    }

    public string Folder { get; }

    public HeadlessBackend Backend { get; }

    public EngineRuntime Runtime { get; }

    public HeadlessInput Input => Backend.InputInjector;

    public void Step(int frames = 1) => Runtime.Step(frames);

    public void Dispose()
    {
        Runtime.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
