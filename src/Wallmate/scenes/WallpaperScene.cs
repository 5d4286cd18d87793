using Wallmate.Engine.Imaging;
using Wallmate.Engine.Physics2D;
using Wallmate.Engine.Rendering;

/// <summary>
/// The wallpaper scene's static content: a main camera that only clears the window, its child "Camera"
/// that renders the character into a window-sized texture, and "Wallpaper" with the canvas holding the
/// background "bg" (the scene's own picture until the host sends one) and "model", the character's picture.
/// </summary>
internal static class WallpaperScene
{
    public static void Build(EngineRuntime runtime, bool debugKeys)
    {
        Camera main = SceneBackdrop.MainCamera(runtime, 0.65f, new Color32(12, 12, 18));
        main.DrawsRenderers = false;

        // Taps are hit-tested through the camera that shows the character (below), not through this one,
        // whose view the framing does not move; a disabled caster here keeps the touch controllers from adding one.
        main.SceneObject.AddComponent<PointerHitCaster>().Enabled = false;

        SceneObject framing = main.SceneObject.CreateChild("Camera");
        Camera camera = framing.AddComponent<Camera>();
        camera.OrthographicSize = 0.65f;
        camera.BackgroundColor = Color32.Clear;
        camera.Depth = -1;
        framing.AddComponent<PointerHitCaster>();

        var wallpaper = new SceneObject(runtime, "Wallpaper");
        Wallmate.Engine.Rendering.UI.Canvas canvas = SceneBackdrop.Canvas(wallpaper, null);
        SceneBackdrop.Background(canvas, "BundleRes.Background.bg_morning", "bg_morning");
        Wallmate.Engine.Rendering.UI.RawImage model = canvas.SceneObject.CreateChild("model").AddComponent<Wallmate.Engine.Rendering.UI.RawImage>();
        WindowSizedView view = framing.AddComponent<WindowSizedView>();
        view.ViewCamera = camera;
        view.View = model;
        view.Refresh();
        wallpaper.AddComponent<Wallpaper>();
        SceneBackdrop.FrameRate(runtime);
        if (debugKeys)
        {
            SceneBackdrop.DevelopmentCapture(runtime);
        }
    }
}
