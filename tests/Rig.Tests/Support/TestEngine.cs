/*
 * Owns one engine runtime and its folder for the length of a test, which advances time only by
 * calling Step.
 */
using Wallmate.Engine;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Headless;

namespace Wallmate.Rig.Tests.Support;

/// <summary>A fresh headless engine on a fixed 1/60 s step, with its folders in a temporary directory.</summary>
internal sealed class TestEngine : IDisposable
{
    public const float StepSeconds = 1f / 60f;

    public TestEngine()
    {
        // Each instance gets its own folder, so engines that run side by side share no files.
        Folder = Directory.CreateTempSubdirectory("wallmate-rig-").FullName;
        Runtime = new EngineRuntime(new HeadlessBackend(64, 64, new FixedStepClock(StepSeconds)), new EngineOptions { App = AppInfo.UnderFolder(Folder) });
    }

    public string Folder { get; }

    public EngineRuntime Runtime { get; }

    public void Step(int frames = 1) => Runtime.Step(frames);

    public void Dispose()
    {
        // The runtime goes first, so that it is finished with the folder before the folder is
        // deleted. An IOException from the deletion is ignored and does not fail the test.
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
