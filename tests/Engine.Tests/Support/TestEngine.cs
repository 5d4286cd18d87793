/*
 * Bundles a headless backend, a runtime and a temporary folder of its own, so tests can run engine
 * frames by hand and inspect the result through Backend and Runtime.
 */
using Wallmate.Engine.Headless;

namespace Wallmate.Engine.Tests.Support;

/// <summary>A fresh headless engine on a fixed 1/60 s step, with its folders in a temporary directory.</summary>
internal sealed class TestEngine : IDisposable
{
    public TestEngine(int width = 1080, int height = 1920)
    {
        Folder = Directory.CreateTempSubdirectory("wallmate-engine-").FullName;
        Backend = new HeadlessBackend(width, height);
        Runtime = new EngineRuntime(Backend, new EngineOptions { App = AppInfo.UnderFolder(Folder) });
    }

    public string Folder { get; }

    public HeadlessBackend Backend { get; }

    public EngineRuntime Runtime { get; }

    public HeadlessInput Input => Backend.InputInjector;

    public void Step(int frames = 1) => Runtime.Step(frames);

    public void Dispose()
    {
        // The runtime goes first, while its folder still exists. A folder that then cannot be
        // deleted because of an IOException is left behind and does not fail the test.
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
