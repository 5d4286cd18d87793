using System.Collections;
using System.Runtime.InteropServices;
using Wallmate.Engine;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Raylib;
using Wallmate.Engine.Tasks;

namespace Wallmate.Render.Tests.Support;

/// <summary>
/// A real raylib window on the test display with an engine on it (fixed-step time, folders in a temporary
/// directory), made and used on the test's thread and closed at the end.
/// </summary>
internal sealed partial class WindowSession : IDisposable
{
    private readonly string folder;
    private readonly Capturer capturer;

    private WindowSession(XDisplay display, int width, int height)
    {
        // The window system reads DISPLAY from the process's native environment, which .NET's own copy does not reach.
        Environment.SetEnvironmentVariable("DISPLAY", display.Name);
        if (SetNativeEnvironment("DISPLAY", display.Name!, 1) != 0)
        {
            throw new InvalidOperationException("could not set DISPLAY for the window system");
        }

        Display = display;
        folder = Directory.CreateTempSubdirectory("wallmate-render-").FullName;
        Backend = new RaylibBackend(width, height, Title);
        Runtime = new EngineRuntime(Backend, new EngineOptions { App = AppInfo.UnderFolder(folder) });
        var holder = new SceneObject(Runtime, "[capture]");
        holder.KeepAcrossSceneLoads();
        capturer = holder.AddComponent<Capturer>();
    }

    /// <summary>The display the window is on.</summary>
    public XDisplay Display { get; }

    public RaylibBackend Backend { get; }

    public EngineRuntime Runtime { get; }

    public int Width => Backend.Window.Width;

    public int Height => Backend.Window.Height;

    public static WindowSession Open(XDisplay display, int width = 360, int height = 640) => new(display, width, height);

    public void Step(int frames = 1) => Runtime.Step(frames);

    /// <summary>Runs one more frame and returns what it showed.</summary>
    public Image Capture()
    {
        Image? shot = null;
        capturer.StartTask(capturer.Next(image => shot = image));
        Runtime.Step();
        return shot ?? throw new InvalidOperationException("the frame was not captured");
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Backend.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeEnvironment(string name, string value, int overwrite);

    private sealed class Capturer : Component
    {
        public IEnumerator Next(Action<Image> done)
        {
            yield return Wait.EndOfFrame;
            done(Runtime.ReadScreenPixels());
        }
    }
}
