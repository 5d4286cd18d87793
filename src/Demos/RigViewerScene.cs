using System.Numerics;
using Wallmate.Engine;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Assets.Templates;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Input;
using Wallmate.Engine.Logging;
using Wallmate.Engine.Rendering;
using Wallmate.Rig.Components;

namespace Wallmate.Demos;

/// <summary>
/// The character viewer (<c>--scene-rig</c>): the classroom background, the character breathing, blinking
/// and looking at the pointer, a key per motion clip (1..9, 0, then letters; H is kept for the hit areas),
/// the character's behaviour (breathing between motions, idle motions, taps on its touch areas), and the key
/// list as labels. A character that cannot be loaded becomes an error label and a log line.
/// </summary>
public static class RigViewerScene
{
    public const string Name = "rig-viewer";

    public const string CharacterObjectName = "character";

    public const string ModelPath = "BundleRes/Model/Zivra_chara_rig";

    /// <summary>The character's object template: the rig with its controllers and the touch areas.</summary>
    public const string TemplatePath = "BundleRes/Model/Zivra_chara";

    public const string BackgroundPath = "BundleRes/Background/bg_classroom";

    public const string MotionFolder = "BundleRes/Animation";

    /// <summary>World units above and below the window's centre.</summary>
    public const float ViewHalfHeight = 7.6f;

    /// <summary>Model pixels per world unit.</summary>
    public const float PixelsPerUnit = 100f;

    public static void Register(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Scenes.Register(Name, Build);
    }

    /// <summary>The clips in the motion folder, by file name, each with its key; keys run out after 35 clips.</summary>
    public static IReadOnlyList<(KeyCode Key, string Clip)> ClipKeys(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        string folder = Path.Combine(runtime.Resources.Folder, MotionFolder);
        if (!Directory.Exists(folder))
        {
            return [];
        }

        string[] names = Directory.GetFiles(folder, "*" + Rig.Loading.MotionClipReader.Extension)
            .Select(f => Path.GetFileName(f)[..^Rig.Loading.MotionClipReader.Extension.Length])
            .Order(StringComparer.Ordinal)
            .ToArray();
        KeyCode[] keys = [.. Enumerable.Range(1, 9).Select(d => KeyCode.Digit0 + d), KeyCode.Digit0,
            .. Enumerable.Range(0, 26).Select(l => KeyCode.A + l).Where(k => k != KeyCode.H)];
        return names.Zip(keys, (clip, key) => (key, clip)).ToArray();
    }

    private static void Build(EngineRuntime runtime)
    {
        Camera camera = new SceneObject(runtime, "Main Camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.OrthographicSize = ViewHalfHeight;
        camera.BackgroundColor = new Color32(30, 30, 40);

        if (runtime.Resources.Load<Texture>(BackgroundPath) is { } picture)
        {
            var background = new SceneObject(runtime, "background");
            background.Transform.LocalPosition = new Vector3(0, 0, 5);
            SpriteRenderer sprite = background.AddComponent<SpriteRenderer>();
            sprite.Sprite = Sprite.Create(picture, picture.Height / (2f * ViewHalfHeight));
            sprite.SortingOrder = -1000;
        }
        else
        {
            Log.Error($"rig viewer: background '{BackgroundPath}' is missing");
        }

        Viewer viewer = new SceneObject(runtime, "rig viewer").AddComponent<Viewer>();
        viewer.Camera = camera;
        viewer.Error = LoadCharacter(runtime, viewer);
        if (viewer.Error is not null)
        {
            Log.Error("rig viewer: " + viewer.Error);
        }
    }

    /// <summary>
    /// Builds the character from its object template (rig, touch areas) and gives it the behaviour the in-app
    /// scene gives it: the clip player breathing between motions, the motion resolver, idle motions and touch
    /// reactions, on the scene side's event bus. Returns why it could not, or null.
    /// </summary>
    private static string? LoadCharacter(EngineRuntime runtime, Viewer viewer)
    {
        // Resources log a refused file themselves and give null; a missing file gives null silently.
        ObjectTemplate? template = runtime.Resources.Load<ObjectTemplate>(TemplatePath);
        SceneObject? character = template?.Instantiate(runtime, resolveAsset: (reference, type) =>
            reference.Bundle is { } bundle ? runtime.Resources.Load(bundle.Replace('.', '/'), type) : null);
        RigModelComponent? rig = character?.GetComponent<RigModelComponent>();
        if (character is null || rig?.Model is not { } model)
        {
            character?.Destroy();
            return $"the character '{TemplatePath}' or its rig is missing or could not be read (see the log)";
        }

        character.Name = CharacterObjectName;
        character.Transform.LocalPosition = new Vector3(0f, -1.2f, 0f);
        GazeController gaze = character.GetComponent<GazeController>() ?? character.AddComponent<GazeController>();
        gaze.Following = true;
        RigRenderer renderer = character.GetComponent<RigRenderer>() ?? character.AddComponent<RigRenderer>();
        renderer.PixelsPerUnit = PixelsPerUnit;
        renderer.TextureResolver = name => ResolveTexture(runtime, name);

        // The scene side's settings and bus, as boot makes them: the bus carries requests between the
        // controllers, the settings say where the host finds the voices.
        if (AppConfig.Current is null)
        {
            AppConfig.Init();
        }

        _ = Common.GameEvent.Ins;
        character.AddComponent<Ctrl_Animation>();
        character.AddComponent<Ctrl_ModleTrigger>();
        Ctrl_AnimationPlay player = character.AddComponent<Ctrl_AnimationPlay>();
        character.AddComponent<Ctrl_IdlePlay>();

        var keys = new List<(KeyCode, string)>();
        foreach ((KeyCode key, string clipName) in ClipKeys(runtime))
        {
            keys.Add((key, clipName));
        }

        viewer.Set(rig, player, gaze, renderer, keys);
        return model.TextureNames.Any(t => ResolveTexture(runtime, t) is null)
            ? $"the character's atlas ({string.Join(", ", model.TextureNames)}) is missing"
            : null;
    }

    /// <summary>Atlases are looked for in the texture folder, then beside the model.</summary>
    private static Texture? ResolveTexture(EngineRuntime runtime, string fileName)
    {
        string name = Path.GetFileNameWithoutExtension(fileName);
        return runtime.Resources.Load<Texture>("BundleRes/Texture/" + name)
            ?? runtime.Resources.Load<Texture>("BundleRes/Model/" + name);
    }

    /// <summary>Keys, pointer and labels of the viewer.</summary>
    private sealed class Viewer : Component
    {
        private const float LabelSize = 20f;
        private const float LineHeight = 24f;
        private static readonly Color32 ErrorColor = new(255, 90, 90);

        private readonly List<(KeyCode Key, string Clip)> keys = [];
        private string[] lines = [];
        private RigModelComponent? rig;
        private Ctrl_AnimationPlay? player;
        private GazeController? gaze;
        private RigRenderer? renderer;

        public Camera? Camera { get; set; }

        /// <summary>Why the character is not shown, or null.</summary>
        public string? Error { get; set; }

        public void Set(RigModelComponent rigModel, Ctrl_AnimationPlay clipPlayer, GazeController gazeController, RigRenderer rigRenderer, IEnumerable<(KeyCode, string)> clipKeys)
        {
            rig = rigModel;
            player = clipPlayer;
            gaze = gazeController;
            renderer = rigRenderer;
            keys.AddRange(clipKeys);
            var text = new List<string> { "H  hit areas", "Space  back to breathing", "tap  the head, chest, arm, belly or thigh" };
            text.AddRange(keys.Select(k => $"{KeyName(k.Key)}  {k.Clip}"));
            if (keys.Count == 0)
            {
                text.Add($"(no clips in {MotionFolder})");
            }

            lines = [.. text];
        }

        protected override void OnFrame()
        {
            InputState input = Runtime.Input;
            if (renderer is not null && input.GetKeyDown(KeyCode.H))
            {
                renderer.ShowHitAreas = !renderer.ShowHitAreas;
            }

            if (player is not null)
            {
                if (input.GetKeyDown(KeyCode.Space))
                {
                    player.StartPlay(Ctrl_AnimationPlay.BreathingClip);
                }

                // Through the clip player, so that a key cuts and blends like a motion request does.
                foreach ((KeyCode key, string clip) in keys)
                {
                    if (input.GetKeyDown(key))
                    {
                        player.StartPlay(clip);
                    }
                }
            }

            if (gaze is not null && renderer is not null && Camera is not null && input.MousePosition is { } pointer)
            {
                Vector3 world = Camera.ScreenToWorld(new Vector3(pointer, -Camera.Transform.Position.Z));
                Vector2 model = renderer.WorldToModel(world);
                gaze.SetTarget(model.X, model.Y);
            }
        }

        protected override void OnImmediatePass(ImmediatePass pass)
        {
            float y = 12f;
            if (Error is not null)
            {
                pass.Label(12f, y, Error, LabelSize, ErrorColor);
                y += LineHeight * 1.5f;
            }

            if (rig?.Model is null)
            {
                return;
            }

            foreach (string line in lines)
            {
                pass.Label(12f, y, line, LabelSize, Color32.White);
                y += LineHeight;
            }
        }

        private static string KeyName(KeyCode key) =>
            key is >= KeyCode.Digit0 and <= KeyCode.Digit9 ? ((int)(key - KeyCode.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture) : key.ToString();
    }
}
