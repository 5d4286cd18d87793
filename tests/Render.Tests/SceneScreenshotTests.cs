using System.Collections;
using Wallmate.Engine;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Rendering;
using Wallmate.Engine.Tasks;
using Wallmate.Host;
using Wallmate.Host.Embedded;
using Wallmate.Render.Tests.Support;

namespace Wallmate.Render.Tests;

/// <summary>A screenshot of the scene, taken as the scene side takes it, leaves out the panel, the notices and the labels over the picture.</summary>
[Collection(DisplayCollection.Name)]
public sealed class SceneScreenshotTests(XDisplay display)
{
    private static readonly Color32 Grey = new(200, 200, 200);

    [SkippableFact]
    public void A_screenshot_with_the_panel_a_notice_and_a_label_on_show_holds_the_scene_alone_while_the_window_keeps_them()
    {
        Skip.If(display.Name is null, display.Missing);
        using WindowSession session = WindowSession.Open(display, 1200, 540);
        string folder = Directory.CreateTempSubdirectory("wallmate-shot-").FullName;
        using var host = new EmbeddedHost(new EmbeddedHostOptions { DataFolder = folder, Environment = _ => null });
        Camera camera = new SceneObject(session.Runtime, "Main Camera").AddComponent<Camera>();
        camera.BackgroundColor = Grey;
        HostPanel panel = new SceneObject(session.Runtime, "[Host panel]").AddComponent<HostPanel>();
        panel.Host = host;
        panel.Shown = true;
        NoticeToast toast = new SceneObject(session.Runtime, "[Host notices]").AddComponent<NoticeToast>();
        toast.Host = host;
        host.Notify(false, "Screenshot saved: /tmp/x.jpg");
        Grabber grabber = new SceneObject(session.Runtime, "grabber").AddComponent<Grabber>();
        session.Step(5);
        Assert.NotNull(toast.Current);

        grabber.StartTask(grabber.Both());
        session.Step(2);
        Image scene = grabber.Scene!;
        Image window = grabber.Window!;

        // The window has the panel's dark backing on the left, the notice at the top and the label; the picture
        // the scene took has its grey everywhere.
        Color32 panelInWindow = window.GetPixel(200, 500);
        Assert.True(panelInWindow.R < 60 && panelInWindow.B < 80, $"panel backing in the window {panelInWindow}");
        Assert.NotEqual(Grey, window.GetPixel(600, 30));
        for (int y = 5; y < scene.Height; y += 15)
        {
            for (int x = 5; x < scene.Width; x += 15)
            {
                Assert.True(scene.GetPixel(x, y) == Grey, $"({x},{y}) is {scene.GetPixel(x, y)} in the scene's picture");
            }
        }

        // And the window still shows the panel in the frames after.
        Image after = session.Capture();
        Assert.Equal(panelInWindow, after.GetPixel(200, 500));
        Directory.Delete(folder, recursive: true);
    }

    private sealed class Grabber : Component
    {
        public Image? Scene { get; private set; }

        public Image? Window { get; private set; }

        public IEnumerator Both()
        {
            yield return Wait.EndOfFrame;
            var texture = new Texture("shot", Runtime.Screen.Width, Runtime.Screen.Height);
            texture.ReadScreen(Runtime);
            Scene = texture.Image;
            Window = Runtime.ReadScreenPixels();
        }

        protected override void OnImmediatePass(ImmediatePass pass) => pass.Label(700, 400, "FPS: 30.00", 40f);
    }
}
