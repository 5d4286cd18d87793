/*
 * Builds what the charging scene shows before its figure exists: camera, tinted background and
 * caption canvas, then the PowerCharge component, which makes the figure in its first frame.
 */
using System.Numerics;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Rendering;

/// <summary>The charging scene's static content: the main camera on the figure, a night background behind it, and the charge caption above it.</summary>
internal static class PowerChargeScene
{
    public static void Build(EngineRuntime runtime)
    {
        Camera camera = SceneBackdrop.MainCamera(runtime, 5.5f, new Color32(10, 12, 24));
        // Replaces the shared camera position: 0.3 lower, so the world appears 0.3 units higher in
        // the window, still at depth -10.
        camera.Transform.LocalPosition = new Vector3(0f, -0.3f, -10f);

        var charge = new SceneObject(runtime, "PowerCharge");
        Wallmate.Engine.Rendering.UI.Image bg = SceneBackdrop.Background(SceneBackdrop.Canvas(charge, camera), "BundleRes.Background.bg_starry", "bg_starry");
        bg.Color = new Color32(150, 150, 170);
        Wallmate.Engine.Rendering.UI.Canvas canvas = SceneBackdrop.Canvas(new SceneObject(runtime, "ChargeCaption"), null, sortingOrder: 10);
        // Looks the figure up by name each late frame, so the caption stays empty until
        // PowerCharge has made it.
        ChargeDisplay display = canvas.SceneObject.AddComponent<ChargeDisplay>();
        display.Caption = SceneBackdrop.Label(canvas, "caption", new Vector2(0.5f, 0.875f), new Vector2(520f, 90f), 60f, new Color32(160, 255, 170));
        charge.AddComponent<PowerCharge>();
        SceneBackdrop.FrameRate(runtime);
    }
}
