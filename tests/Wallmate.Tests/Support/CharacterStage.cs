/*
 * Builds the shipped character in a headless engine so that a test can drive it and read the
 * results. The constructor first fills the engine's resource folder, then makes the camera,
 * instantiates the template and adds the behaviour components. A test then raises requests with
 * Request or Tap, advances time with Step, and reads the outcome from the playing clip, the
 * recorded events or the texts sent to the host. Disposing the stage disposes the engine it runs
 * on.
 */
using System.Numerics;
using Wallmate.Engine.Assets.Templates;
using Wallmate.Engine.Rendering;
using Wallmate.Rig;
using Wallmate.Rig.Components;

namespace Wallmate.Tests.Support;

/// <summary>
/// The shipped character (template, rig, clips, voices) on a headless scene side with the behaviour
/// components added in the in-app scene's order, under a main camera. The configuration tables are the
/// shipped ones unless a test gives its own text for one.
/// </summary>
internal sealed class CharacterStage : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "Resources");

    public CharacterStage(string? motionTable = null, string? soundTable = null, string? triggerTable = null, bool idle = true)
    {
        Side = new SceneSide();
        string resources = Side.Runtime.App.ResourcesPath;
        foreach (string kind in new[] { "Model", "Texture", "Animation", "Audio" })
        {
            Directory.CreateDirectory(Path.Combine(resources, "BundleRes"));
            // Config is left out of the links: WriteTable puts real files there, and writing
            // through a link would change the shipped tables for the other tests.
            Directory.CreateSymbolicLink(Path.Combine(resources, "BundleRes", kind), Path.Combine(Shipped, "BundleRes", kind));
        }

        WriteTable("Config_Player_Motion", motionTable);
        WriteTable("Config_Player_Sound", soundTable);
        WriteTable("Config_Player_Trigger", triggerTable);

        var cameraObject = new SceneObject(Side.Runtime, "Main Camera");
        Camera = cameraObject.AddComponent<Camera>();
        Camera.OrthographicSize = 10f;
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);

        RigAssets.Register();
        ObjectTemplate template = Side.Runtime.Resources.Load<ObjectTemplate>("BundleRes/Model/Zivra_chara")!;
        // A reference names its asset with dots and the loader wants slashes, so
        // "BundleRes.Model.x" is loaded as "BundleRes/Model/x".
        Character = template.Instantiate(Side.Runtime, resolveAsset: (reference, type) =>
            Side.Runtime.Resources.Load(reference.Bundle!.Replace('.', '/'), type))!;
        // Folder and extension are dropped from the name: "skins/face.png" is looked up as
        // "BundleRes/Texture/face".
        Character.GetComponent<RigRenderer>()!.TextureResolver = name =>
            Side.Runtime.Resources.Load<Wallmate.Engine.Assets.Texture>("BundleRes/Texture/" + Path.GetFileNameWithoutExtension(name));
        Resolver = Character.AddComponent<Ctrl_Animation>();
        Touch = Character.AddComponent<Ctrl_ModleTrigger>();
        Player = Character.AddComponent<Ctrl_AnimationPlay>();
        if (idle)
        {
            Idle = Character.AddComponent<Ctrl_IdlePlay>();
        }

        // Listening starts last, so events raised while the components were being added are not in
        // the record.
        Probe.Listen(GameEventID.播放动画, GameEventID.播放Rigmo动画, GameEventID.动作播放中);
    }

    public SceneSide Side { get; }

    public Camera Camera { get; }

    public SceneObject Character { get; }

    public Ctrl_Animation Resolver { get; }

    public Ctrl_ModleTrigger Touch { get; }

    public Ctrl_AnimationPlay Player { get; }

    /// <summary>
    /// Null when the stage was made with idle: false.
    /// </summary>
    public Ctrl_IdlePlay? Idle { get; }

    public EventProbe Probe { get; } = new();

    public RigModelComponent Rig => Character.GetComponent<RigModelComponent>()!;

    public MotionController Motions => Character.GetComponent<MotionController>()!;

    /// <summary>The clip holding layer 0, or null.</summary>
    public string? PlayingClip => Motions.CurrentClip(0)?.Name;

    public void Step(int frames = 1) => Side.Step(frames);

    /// <summary>Raises a play-motion request as the host's message would.</summary>
    public void Request(int type, int id) => GameEvent.TriggerEvent(new EventData(GameEventID.播放动画, new[] { type, id }), true);

    public void Tap(TriggerTag area) => GameEvent.TriggerEvent(new EventData(GameEventID.角色触发, area), true);

    public List<(GameEventID Id, object? Data)> Events(GameEventID id) =>
        [.. Probe.Received.Where(r => r.Id == id).Select(r => (r.Id, r.Data))];

    /// <summary>The texts sent to the host so far whose msgID is <paramref name="msgId"/>, parsed.</summary>
    public List<System.Text.Json.JsonElement> Sent(int msgId)
    {
        // TakeSent empties the host's queue, so the texts are gathered in a field; otherwise
        // asking for one msgID would lose the texts of the others. A text without a msgID makes
        // GetProperty throw.
        sent.AddRange(Side.TakeSent().Select(t => System.Text.Json.JsonDocument.Parse(t).RootElement));
        return [.. sent.Where(e => e.GetProperty("msgID").GetInt32() == msgId)];
    }

    private readonly List<System.Text.Json.JsonElement> sent = [];

    public void Dispose() => Side.Dispose();

    private void WriteTable(string name, string? text)
    {
        string target = Path.Combine("BundleRes", "Config", name + ".csv");
        // Null text copies the shipped table; an empty string is written as it is and gives an
        // empty file.
        Side.WriteResource(target, text ?? File.ReadAllText(Path.Combine(Shipped, target)));
    }
}
