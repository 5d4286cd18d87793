using Wallmate.Engine.Imaging;
using Wallmate.Engine.Physics2D;
using Wallmate.Engine.Rendering;

/// <summary>
/// The in-app scene's static content: the main camera at the "1X" framing with the blur filter and the
/// pointer's hit-testing, and "GameSpace" with its background canvas drawn behind the character (so the
/// blur takes both). The component makes the character.
/// </summary>
internal static class GameSpaceScene
{
    public static void Build(EngineRuntime runtime, bool debugKeys)
    {
        Camera camera = SceneBackdrop.MainCamera(runtime, 0.65f, new Color32(20, 22, 30));
        camera.SceneObject.AddComponent<UsePostRender>();
        camera.SceneObject.AddComponent<PointerHitCaster>();

        var space = new SceneObject(runtime, "GameSpace");
        SceneBackdrop.Background(SceneBackdrop.Canvas(space, camera), "BundleRes.Background.bg_classroom", "bg_classroom");
        space.AddComponent<GameSpace>();
        SceneBackdrop.FrameRate(runtime);
        if (debugKeys)
        {
            SceneBackdrop.DevelopmentCapture(runtime);
        }
    }
}
