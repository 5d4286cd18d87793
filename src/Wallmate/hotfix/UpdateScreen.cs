using System.Numerics;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Rendering;
using Wallmate.Engine.Rendering.UI;
using Image = Wallmate.Engine.Rendering.UI.Image;

/// <summary>
/// The update screen, the first scene of a run: a dark screen with a busy indicator (<see cref="Rotateing"/>) over the
/// status line above a progress bar in its lower part (the desktop player prints its log lines over the upper part),
/// and the <see cref="UpdateCheck"/> component whose settings (the server's base URL, whether to check)
/// come from the program's options.
/// </summary>
public static class UpdateScreen
{
    public const string SceneName = "update";

    private const float ReferenceHeight = 1200f;

    /// <summary>The busy indicator's colour (its dots fade from it).</summary>
    public static readonly Color32 BusyColour = new(255, 214, 102, 255);

    /// <param name="runtime">The engine to register the scene with.</param>
    /// <param name="serverAddr">The update server's base URL; a "/" is added when it lacks one.</param>
    /// <param name="isOpenUpdateAssets">False goes straight to "boot" without asking the server.</param>
    public static void Register(EngineRuntime runtime, string serverAddr, bool isOpenUpdateAssets)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(serverAddr);
        string baseUrl = serverAddr.Length == 0 || serverAddr.EndsWith('/') ? serverAddr : serverAddr + "/";
        runtime.Scenes.Register(SceneName, r => Build(r, baseUrl, isOpenUpdateAssets && baseUrl.Length > 0));
    }

    private static void Build(EngineRuntime runtime, string serverAddr, bool isOpenUpdateAssets)
    {
        var root = new SceneObject(runtime, "UpdateCheck");
        SceneObject canvasObject = root.CreateChild("Canvas");
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceHeight = ReferenceHeight;

        Text des = Element<Text>(canvasObject, "desText", new Vector2(0f, -300f), new Vector2(520f, 48f));
        des.FontSize = 30f;
        des.Alignment = TextAnchor.MiddleCenter;
        des.Content = UpdateCheck.StatusText;

        Image track = Element<Image>(canvasObject, "progress", new Vector2(0f, -370f), new Vector2(440f, 28f));
        track.Color = new Color32(60, 60, 72, 255);
        Image value = Element<Image>(track.SceneObject, "value", new Vector2(-220f, 0f), new Vector2(440f, 28f));
        value.Pivot = new Vector2(0f, 0.5f);
        value.Color = new Color32(80, 190, 255, 255);

        BusyIndicator(canvasObject);

        UpdateCheck check = root.AddComponent<UpdateCheck>();
        check.serverAddr = serverAddr;
        check.isOpenUpdateAssets = isOpenUpdateAssets;
    }

    // A ring of dots fading round it, turned by Rotateing while the program works and the user waits.
    private static void BusyIndicator(SceneObject canvas)
    {
        const int Dots = 8;
        const float Radius = 22f;
        SceneObject busy = canvas.CreateChild("busy");
        busy.Transform.LocalPosition = new Vector3(0f, -230f, 0f);
        busy.AddComponent<Rotateing>();
        for (int i = 0; i < Dots; i++)
        {
            float angle = i * (MathF.Tau / Dots);
            Image dot = Element<Image>(busy, "dot" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Radius, new Vector2(10f, 10f));
            dot.Color = BusyColour with { A = (byte)(255 - (i * 26)) };
        }
    }

    private static T Element<T>(SceneObject parent, string name, Vector2 offset, Vector2 size)
        where T : Graphic, new()
    {
        SceneObject obj = parent.CreateChild(name);
        obj.Transform.LocalPosition = new Vector3(offset, 0f);
        T graphic = obj.AddComponent<T>();
        graphic.Size = size;
        return graphic;
    }
}
