using System.Numerics;
using Wallmate.Engine;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Rendering;
using Wallmate.Engine.Rendering.Filters;
using Wallmate.Engine.Rendering.UI;
using Image = Wallmate.Engine.Imaging.Image;
using UIImage = Wallmate.Engine.Rendering.UI.Image;

namespace Wallmate.Demos;

/// <summary>
/// The renderer's gallery (<c>--scene-gallery</c>): a generated gradient picture as the background sprite,
/// the left half of the view under the blur filter, a UI image fading in and out, a raw image showing a
/// second camera's render texture, Latin and Chinese text (UI, world and immediate-mode rich text), and a
/// progress bar whose "_Progress" runs from empty to full. Everything is made in code. The layout is in
/// canvas units of a 1200-high window, so it keeps its look at any size.
/// </summary>
public static class GalleryScene
{
    public const string Name = "gallery";

    public const string Title = "Wallmate 你好，世界";

    /// <summary>The height the canvas layout is made for.</summary>
    public const float ReferenceHeight = 1200f;

    /// <summary>The part of the view the blur filter covers (the left half).</summary>
    public static readonly Rect BlurredArea = new(0f, 0f, 0.5f, 1f);

    /// <summary>The raw image's rectangle: its bottom-right corner this far in from the window's, in canvas units.</summary>
    public static readonly Vector2 RawImageInset = new(30f, 200f);

    public static readonly Vector2 RawImageSize = new(200f, 200f);

    /// <summary>The second camera's clear colour and the colour of the square it looks at.</summary>
    public static readonly Color32 SecondViewBackground = new(20, 40, 160);

    public static readonly Color32 SecondViewSquare = new(40, 220, 60);

    /// <summary>Where the second camera looks, far from everything the main camera sees.</summary>
    public static readonly Vector3 SecondViewCentre = new(100f, 0f, 0f);

    public static void Register(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Scenes.Register(Name, Build);
    }

    private static void Build(EngineRuntime runtime)
    {
        Camera main = new SceneObject(runtime, "Main Camera").AddComponent<Camera>();
        main.Transform.LocalPosition = new Vector3(0, 0, -10);
        main.OrthographicSize = 6f;
        main.BackgroundColor = new Color32(12, 12, 18);
        BlurFilter blur = main.SceneObject.AddComponent<BlurFilter>();
        blur.Area = BlurredArea;
        blur.BlurSize = 2f;
        blur.Downsample = 2;

        var background = new SceneObject(runtime, "background");
        SpriteRenderer backdrop = background.AddComponent<SpriteRenderer>();
        Texture gradient = new("gallery gradient", GradientPicture(512, 1024));
        backdrop.Sprite = Sprite.Create(gradient, 1024f / 12f);
        background.Transform.LocalPosition = new Vector3(0, 0, 5);

        var worldText = new SceneObject(runtime, "world text");
        worldText.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
        TextMesh text3d = worldText.AddComponent<TextMesh>();
        text3d.Text = "<color=#FFFFFF>世界</color> world";
        text3d.CharacterSize = 0.6f;

        BuildSecondView(runtime, out RenderTexture secondView);
        BuildCanvas(runtime, secondView, out UIImage fading, out UIImage progress);

        var driver = new SceneObject(runtime, "gallery driver").AddComponent<GalleryMotion>();
        driver.Set(main, backdrop, fading, progress);
    }

    private static void BuildSecondView(EngineRuntime runtime, out RenderTexture view)
    {
        view = new RenderTexture(256, 256);
        var holder = new SceneObject(runtime, "second camera");
        holder.Transform.LocalPosition = SecondViewCentre with { Z = -10 };
        Camera camera = holder.AddComponent<Camera>();
        camera.Depth = -1;
        camera.OrthographicSize = 2f;
        camera.BackgroundColor = SecondViewBackground;
        camera.TargetTexture = view;

        var square = new SceneObject(runtime, "second view square");
        square.Transform.LocalPosition = SecondViewCentre;
        square.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var solid = new Texture("square", 4, 4);
        solid.Image.Fill(Color32.White);
        SpriteRenderer sprite = square.AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(solid, 4f);
        sprite.Color = SecondViewSquare;
        square.AddComponent<Spin>();
    }

    private static void BuildCanvas(EngineRuntime runtime, RenderTexture secondView, out UIImage fading, out UIImage progress)
    {
        var root = new SceneObject(runtime, "Canvas");
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.ReferenceHeight = ReferenceHeight;

        Text title = Element<Text>(root, "title", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(520, 70));
        title.Content = Title;
        title.FontSize = 48f;
        title.Alignment = TextAnchor.UpperCenter;

        fading = Element<UIImage>(root, "fading image", Vector2.Zero, new Vector2(30, 200), new Vector2(200, 200));
        fading.Pivot = Vector2.Zero;
        fading.Color = new Color32(255, 140, 40, 255);

        RawImage raw = Element<RawImage>(root, "raw image", new Vector2(1f, 0f), new Vector2(-RawImageInset.X, RawImageInset.Y), RawImageSize);
        raw.Pivot = new Vector2(1f, 0f);
        raw.Texture = secondView;

        progress = Element<UIImage>(root, "progress bar", new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(480, 44));
        progress.Pivot = new Vector2(0.5f, 0f);
        var bar = new Texture("progress", BarPicture(256, 8));
        progress.Sprite = Sprite.Create(bar, 100f);
        progress.Material = new Material(Shader.ProgressBarName) { MainTexture = bar };

        Text caption = Element<Text>(root, "caption", new Vector2(0.5f, 0f), new Vector2(0, 140), new Vector2(480, 40));
        caption.Content = "<color=#FFD700>进度</color> progress";
        caption.FontSize = 28f;
        caption.Alignment = TextAnchor.LowerCenter;
    }

    private static T Element<T>(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
        where T : Graphic, new()
    {
        SceneObject obj = parent.CreateChild(name);
        obj.Transform.LocalPosition = new Vector3(offset, 0f);
        T graphic = obj.AddComponent<T>();
        graphic.Anchor = anchor;
        graphic.Size = size;
        return graphic;
    }

    /// <summary>A hue sweep from top to bottom with hard-edged diagonal stripes, so a blur shows plainly.</summary>
    internal static Image GradientPicture(int width, int height)
    {
        var image = new Image(width, height);
        byte[] p = image.Pixels;
        for (int y = 0; y < height; y++)
        {
            Color32 hue = Hue((float)y / height);
            for (int x = 0; x < width; x++)
            {
                bool stripe = ((x + y) / 16) % 2 == 0;
                float shade = stripe ? 1f : 0.45f;
                float across = 0.75f + (0.25f * x / width);
                int i = ((y * width) + x) * 4;
                p[i] = (byte)(hue.R * shade * across);
                p[i + 1] = (byte)(hue.G * shade * across);
                p[i + 2] = (byte)(hue.B * shade * across);
                p[i + 3] = 255;
            }
        }

        return image;
    }

    private static Image BarPicture(int width, int height)
    {
        var image = new Image(width, height);
        for (int x = 0; x < width; x++)
        {
            Color32 c = Hue(0.55f + (0.35f * x / width));
            for (int y = 0; y < height; y++)
            {
                int i = ((y * width) + x) * 4;
                image.Pixels[i] = c.R;
                image.Pixels[i + 1] = c.G;
                image.Pixels[i + 2] = c.B;
                image.Pixels[i + 3] = 255;
            }
        }

        return image;
    }

    private static Color32 Hue(float h)
    {
        float r = Channel(h + (1f / 3f));
        float g = Channel(h);
        float b = Channel(h - (1f / 3f));
        return new Color32((byte)(r * 255), (byte)(g * 255), (byte)(b * 255));

        static float Channel(float t)
        {
            t -= MathF.Floor(t);
            return Math.Clamp(MathF.Abs((t * 6f) - 3f) - 1f, 0f, 1f);
        }
    }

    /// <summary>Turns its object slowly, so the second camera's picture moves.</summary>
    private sealed class Spin : Component
    {
        protected override void OnFrame() => Transform.LocalRotation += 40f * Runtime.Time.DeltaTime;
    }
}
