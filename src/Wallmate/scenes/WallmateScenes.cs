using Wallmate.Engine.Rendering;

/// <summary>
/// The scenes of the scene side, registered with the engine by name. "boot" holds the loading view with the
/// boot component; each of the others its static content, whose scene component makes the rest.
/// </summary>
public static partial class WallmateScenes
{
    /// <param name="runtime">The engine to register the scenes with.</param>
    /// <param name="debugKeys">Whether the in-app and wallpaper scenes carry the development capture (<see cref="RenderImage"/>, the S key).</param>
    public static void Register(EngineRuntime runtime, bool debugKeys = false)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Scenes.Register(Boot, BuildBoot);
        runtime.Scenes.Register(GameSpace, r => GameSpaceScene.Build(r, debugKeys));
        runtime.Scenes.Register(Wallpaper, r => WallpaperScene.Build(r, debugKeys));
        runtime.Scenes.Register(AlarmClock, AlarmClockScene.Build);
        runtime.Scenes.Register(PowerCharge, PowerChargeScene.Build);
    }

    /// <summary>
    /// The loading view's objects, and the boot component on the view's own object: the view survives scene
    /// loads, so the boot component stays to handle every scene change of the run, not only the first.
    /// </summary>
    private static void BuildBoot(EngineRuntime runtime)
    {
        // The boot scene again (after the update screen is shown once more): the view kept from the last boot
        // goes, or two boot components would each load every scene the host asks for.
        while (runtime.Find("UILoading") is { } kept)
        {
            kept.Destroy();
        }

        var view = new SceneObject(runtime, "UILoading");
        SceneObject panel = view.CreateChild("panel");
        Camera camera = panel.AddComponent<Camera>();
        camera.Depth = 100;
        camera.OrthographicSize = 2.22f;

        SceneObject bg = panel.CreateChild("bg");
        bg.AddComponent<MeshRenderer>().Material = new Material("Unlit/Texture");

        SceneObject loading = panel.CreateChild("loading");
        loading.AddComponent<TextMesh>().Text = "…";

        SceneObject progress = panel.CreateChild("progress");
        progress.AddComponent<MeshRenderer>().Material = new Material("Wallmate/ProgressBar");

        panel.CreateChild("progressText").AddComponent<TextMesh>();
        view.AddComponent<GameStart>();
    }
}
