using Common;
using Wallmate.Engine;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Assets.Templates;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Headless;
using Wallmate.Engine.Rendering;
using Wallmate.Rig.Components;

namespace Wallmate.Bench.Benchmarks;

/// <summary>
/// The shipped character with its behaviour (clip player, motion resolver, touch and idle controllers,
/// lip sync) on the headless back end at 60 frames a second. Frames from a host's play-motion text to the
/// first frame whose pose the requested clip shapes (the clip holds layer 0 and the rig has evaluated it),
/// the worst of many requests; the frames until a value the clip keys has visibly moved (1% of its range);
/// and the bytes the character's frame allocates while a motion and its lip sync play (a whole frame's
/// bytes less the engine's own frame without the character, which is printed too).
/// </summary>
internal sealed class BehaviourBenchmark : IBenchmark
{
    private const int Requests = 40;
    private const int AllocationFrames = 100;

    // The wave (motion 5003, with the voice a01) raises the right arm, which breathing leaves alone.
    private const string PlayWave = "{\"msgID\":1000,\"type\":1,\"motionId\":5003}";
    private const string WaveClip = "wave";
    private const string Arm = "ArmRA";

    public string Name => "behaviour";

    public IEnumerable<Figure> Run()
    {
        string folder = Directory.CreateTempSubdirectory("wallmate-bench-").FullName;
        var app = new AppInfo(Path.Combine(folder, "Data"), Path.Combine(folder, "PersistentData"), Path.Combine(folder, "Streaming"),
            Path.Combine(AppContext.BaseDirectory, "Resources"));
        using var runtime = new EngineRuntime(new HeadlessBackend(1080, 1920, new FixedStepClock(1f / 60)), new EngineOptions { App = app });
        Wallmate.Rig.RigAssets.Register();
        AppConfig.Init();
        _ = GameEvent.Ins;
        AndroidMessageManager dispatcher = AndroidMessageManager.Instance;
        _ = AudioManager.Instance;

        var cameraObject = new SceneObject(runtime, "Main Camera");
        cameraObject.AddComponent<Camera>().OrthographicSize = 10f;
        cameraObject.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
        ObjectTemplate template = runtime.Resources.Load<ObjectTemplate>("BundleRes/Model/Zivra_chara")
            ?? throw new InvalidOperationException("the character template is not in the benchmark's resources");
        SceneObject character = template.Instantiate(runtime, resolveAsset: (reference, type) =>
            runtime.Resources.Load(reference.Bundle!.Replace('.', '/'), type))!;
        character.GetComponent<RigRenderer>()!.TextureResolver = name => runtime.Resources.Load<Texture>("BundleRes/Texture/" + Path.GetFileNameWithoutExtension(name));
        character.AddComponent<Ctrl_Animation>();
        character.AddComponent<Ctrl_ModleTrigger>();
        character.AddComponent<Ctrl_AnimationPlay>();
        character.AddComponent<Ctrl_IdlePlay>().isIdle = false;
        MotionController motions = character.GetComponent<MotionController>()!;
        RigModelComponent rig = character.GetComponent<RigModelComponent>()!;
        VoiceLipSync lips = character.GetComponent<VoiceLipSync>()!;
        int arm = rig.Model!.FindParameter(Arm);
        float armRange = rig.Model.Parameters[arm].Max - rig.Model.Parameters[arm].Min;
        runtime.Step(30);

        int worstToPose = 0;
        int worstToVisible = 0;
        for (int request = 0; request < Requests; request++)
        {
            // Back to breathing for a varying while, so requests fall at different points of its cycle.
            runtime.Step(200 + (request * 7 % 60));
            float resting = rig.Instance!.Parameters[arm];
            dispatcher.OnMessage(PlayWave);
            int toPose = 0;
            int toVisible = 0;
            for (int frame = 1; frame <= 60 && toVisible == 0; frame++)
            {
                runtime.Step();
                if (toPose == 0 && motions.CurrentClip(0)?.Name == WaveClip)
                {
                    toPose = frame;
                }

                if (toPose != 0 && Math.Abs(rig.Instance.Parameters[arm] - resting) >= 0.01f * armRange)
                {
                    toVisible = frame;
                }
            }

            if (toPose == 0 || toVisible == 0)
            {
                throw new InvalidOperationException($"request {request}: the wave never showed ({toPose}, {toVisible})");
            }

            worstToPose = Math.Max(worstToPose, toPose);
            worstToVisible = Math.Max(worstToVisible, toVisible);
        }

        // A motion and its voice under way, then a whole frame's allocations counted.
        runtime.Step(200);
        dispatcher.OnMessage(PlayWave);
        runtime.Step(10);

        // The headless device records every draw as a command object, which a GPU device does not; the
        // meshes are kept from it (the rig still writes their positions each frame). The engine's own frame
        // with this back end is the floor, counted with the character switched off and taken away.
        MeshRenderer[] meshRenderers = [.. character.Transform.Children.SelectMany(c => c.SceneObject.Components.OfType<MeshRenderer>())];
        foreach (MeshRenderer renderer in meshRenderers)
        {
            renderer.Enabled = false;
        }

        float widest = 0f;
        long withCharacter = AllocatedOver(runtime, AllocationFrames, () => widest = Math.Max(widest, lips.Openness));
        if (motions.CurrentClip(0)?.Name != WaveClip || !lips.IsSpeaking || widest < 0.2f)
        {
            throw new InvalidOperationException($"the wave and its voice were over before the allocations were counted ({motions.CurrentClip(0)?.Name}, {lips.IsSpeaking}, {widest})");
        }

        character.SetActive(false);
        long floor = AllocatedOver(runtime, AllocationFrames, () => { });

        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }

        yield return new Figure("behaviour.request_to_pose_frames", worstToPose, "frames");
        yield return new Figure("behaviour.request_to_visible_frames", worstToVisible, "frames");
        yield return new Figure("behaviour.alloc_bytes_per_frame", (double)Math.Max(0, withCharacter - floor) / AllocationFrames, "B");
        yield return new Figure("behaviour.engine_floor_alloc_bytes_per_frame", (double)floor / AllocationFrames, "B");
    }

    private static long AllocatedOver(EngineRuntime runtime, int frames, Action afterEach)
    {
        runtime.Step(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            runtime.Step();
            afterEach();
        }

        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
