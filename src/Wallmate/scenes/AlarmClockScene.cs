using System.Numerics;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Rendering;

/// <summary>
/// The alarm-clock scene's static content: the main camera, a background behind the character, and the
/// clock face (the time large, the date under it) in the upper part of the window, over everything.
/// </summary>
public static class AlarmClockScene
{
    /// <summary>Where the character stands: the lower part of the portrait window, the clock above its head.</summary>
    public static readonly Vector3 CharacterPosition = new(0f, -0.45f, 0f);

    public static void Build(EngineRuntime runtime)
    {
        Camera camera = SceneBackdrop.MainCamera(runtime, 0.95f, new Color32(16, 18, 30));
        camera.SceneObject.AddComponent<Wallmate.Engine.Physics2D.PointerHitCaster>();

        var clock = new SceneObject(runtime, "AlarmClock");
        SceneBackdrop.Background(SceneBackdrop.Canvas(clock, camera), "BundleRes.Texture.alarmclockLandscape", "alarmclockLandscape");
        var face = new SceneObject(runtime, "ClockFace");
        Wallmate.Engine.Rendering.UI.Canvas canvas = SceneBackdrop.Canvas(face, null, sortingOrder: 10);
        Wallmate.Engine.Rendering.UI.Image plate = canvas.SceneObject.CreateChild("plate").AddComponent<Wallmate.Engine.Rendering.UI.Image>();
        plate.Anchor = new Vector2(0.5f, 0.85f);
        plate.Size = new Vector2(460f, 250f);
        plate.Color = new Color32(10, 12, 28, 190);
        ClockFace clockFace = face.AddComponent<ClockFace>();
        clockFace.TimeText = SceneBackdrop.Label(canvas, "time", new Vector2(0.5f, 0.875f), new Vector2(460f, 170f), 150f, Color32.White);
        clockFace.DateText = SceneBackdrop.Label(canvas, "date", new Vector2(0.5f, 0.785f), new Vector2(460f, 50f), 36f, new Color32(220, 228, 255));
        clock.AddComponent<AlarmClock>();
        SceneBackdrop.FrameRate(runtime);
    }
}
