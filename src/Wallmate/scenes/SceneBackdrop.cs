using System.Numerics;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Rendering;
using Wallmate.Engine.Rendering.UI;
using Color32 = Wallmate.Engine.Imaging.Color32;

/// <summary>The scenes' static content that several share: a main camera, and a canvas with a full-window background picture.</summary>
internal static class SceneBackdrop
{
    /// <summary>The canvas layouts are made for this window height; text and pictures scale with the window.</summary>
    public const float ReferenceHeight = 1200f;

    public static Camera MainCamera(EngineRuntime runtime, float size, Color32 clear)
    {
        Camera camera = new SceneObject(runtime, "Main Camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        camera.OrthographicSize = size;
        camera.BackgroundColor = clear;
        return camera;
    }

    /// <summary>"Canvas" under <paramref name="owner"/>, drawn behind <paramref name="behind"/>'s world when given (else over the window).</summary>
    public static Canvas Canvas(SceneObject owner, Camera? behind, int sortingOrder = 0)
    {
        Canvas canvas = owner.CreateChild("Canvas").AddComponent<Canvas>();
        canvas.ReferenceHeight = ReferenceHeight;
        canvas.RenderCamera = behind;
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>"bg" under the canvas: the picture from the texture bundle, covering the window.</summary>
    public static Image Background(Canvas canvas, string bundleName, string assetName)
    {
        SceneObject bg = canvas.SceneObject.CreateChild("bg");
        Image image = bg.AddComponent<Image>();
        if (SceneTemplates.DrawOnly(AssetsManager.Load<Texture>(bundleName, assetName)) is { } texture)
        {
            image.Sprite = Sprite.Create(texture, 100f);
        }
        else
        {
            image.Color = new Color32(24, 26, 40);
        }

        bg.AddComponent<BackgroundCover>().Fit();
        return image;
    }

    /// <summary>A text on the canvas at <paramref name="anchor"/> (0..1 of the canvas), centred there.</summary>
    public static Text Label(Canvas canvas, string name, Vector2 anchor, Vector2 size, float fontSize, Color32 colour)
    {
        Text text = canvas.SceneObject.CreateChild(name).AddComponent<Text>();
        text.Anchor = anchor;
        text.Size = size;
        text.FontSize = fontSize;
        text.Color = colour;
        text.Alignment = TextAnchor.MiddleCenter;
        return text;
    }

    /// <summary>The frame-rate cap and its label (hidden unless asked for) on an object of its own.</summary>
    public static void FrameRate(EngineRuntime runtime) => new SceneObject(runtime, "FPS").AddComponent<FPS>();

    /// <summary>The development capture (the S key saves the screen) on an object of its own; only a run with the development keys has it.</summary>
    public static void DevelopmentCapture(EngineRuntime runtime) => new SceneObject(runtime, "RenderImage").AddComponent<RenderImage>();
}
