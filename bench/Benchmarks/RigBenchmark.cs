using System.Text;
using Wallmate.Demos;
using Wallmate.Engine;
using Wallmate.Engine.Raylib;
using Wallmate.Rig.Loading;
using Wallmate.Rig.Motion;
using Wallmate.Rig.Runtime;
using Wallmate.Testing;

namespace Wallmate.Bench.Benchmarks;

/// <summary>
/// One frame of a character-sized rig (30 meshes, about 2000 vertices, 20 parameters, nested deformers,
/// three hair chains, an idle clip plus a short clip replayed from its end callback, blink, breath, gaze,
/// lip sync) evaluated on one core, and the bytes it allocates per frame once warm. With a display, also
/// the character viewer's whole frame (evaluate and draw) over the floor frame (clear and present) in a
/// 540x1200 window, both measured in the same window in alternating rounds.
/// </summary>
internal sealed class RigBenchmark : IBenchmark
{
    private const int Batch = 2_000;
    private const float Step = 1f / 60f;

    public string Name => "rig";

    public IEnumerable<Figure> Run()
    {
        var instance = new RigModelInstance(RigModelReader.Read(Encoding.UTF8.GetBytes(CharacterModel.Json().ToJsonString()), "character.model.json"));
        var player = new MotionPlayer(instance.Model);
        MotionClip idle = MotionClipReader.Read(Encoding.UTF8.GetBytes(CharacterModel.IdleClip().ToJsonString()), "idle.motion.json");
        MotionClip blip = MotionClipReader.Read(Encoding.UTF8.GetBytes(CharacterModel.ShortClip().ToJsonString()), "blip.motion.json");
        player.OnClipEnd = _ => player.Play(blip, 1, MotionPriority.Normal, false, 1f);
        player.Play(idle, 0, MotionPriority.Idle, true, 1f);
        player.Play(blip, 1, MotionPriority.Normal, false, 1f);
        var gaze = new GazeFollower();
        int frame = 0;

        void Frames()
        {
            for (int i = 0; i < Batch; i++, frame++)
            {
                gaze.SetTarget(MathF.Sin(frame * 0.05f) * 400, -600 + (MathF.Cos(frame * 0.03f) * 300));
                gaze.Advance(Step, 0, -600, 500);
                instance.GazeX = gaze.X;
                instance.GazeY = gaze.Y;
                instance.LipSync = (frame % 20) / 20f;
                instance.Evaluate(Step, player);
            }
        }

        Measure.BestSecondsPerOp(Batch, 3, Frames);
        double[] seconds = Measure.BestSecondsPerOp(Batch, 10, Frames);

        // Counted around the frames alone, so the timing helper's own arrays stay out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (instance.FrameCount != frame || !float.IsFinite(instance.Meshes[0].Positions[0]))
        {
            throw new InvalidOperationException("the rig did not evaluate every frame");
        }

        yield return new Figure("rig.vertices", instance.AllPositions.Length / 2, string.Empty);
        yield return new Figure("rig.eval_us", seconds[0] * 1e6, "us");
        yield return new Figure("rig.alloc_bytes_per_frame", (double)allocated / Batch, "B");
        if (FrameToFloor() is { } ratio)
        {
            yield return ratio;
        }
    }

    private static Figure? FrameToFloor()
    {
        const int Frames = 120;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("rig.frame_to_floor skipped: no display (DISPLAY is not set)");
            return null;
        }

        string folder = Directory.CreateTempSubdirectory("wallmate-bench-").FullName;
        try
        {
            RaylibBackend backend;
            try
            {
                backend = new RaylibBackend(540, 1200, "Wallmate rig benchmark");
            }
            catch (InvalidOperationException e)
            {
                Console.WriteLine($"rig.frame_to_floor skipped: {e.Message}");
                return null;
            }

            using (backend)
            {
                var app = new AppInfo(Path.Combine(folder, "Data"), Path.Combine(folder, "PersistentData"), Path.Combine(folder, "Streaming"),
                    Path.Combine(AppContext.BaseDirectory, "Resources"));
                using var runtime = new EngineRuntime(backend, new EngineOptions { App = app });

                // Unpaced, so each frame costs what it draws rather than a frame interval.
                runtime.App.TargetFrameRate = 1_000_000;
                Wallmate.Rig.RigAssets.Register();
                RigViewerScene.Register(runtime);
                runtime.Scenes.Load(RigViewerScene.Name);
                runtime.Step(10);
                SceneObject? character = runtime.RootObjects.FirstOrDefault(o => o.Name == RigViewerScene.CharacterObjectName);
                if (character is null)
                {
                    Console.WriteLine("rig.frame_to_floor skipped: the character viewer has no character (see the log)");
                    return null;
                }

                // The floor is the same window with everything but the camera switched off.
                SceneObject[] content = runtime.RootObjects.Where(o => o.Name != "Main Camera").ToArray();
                void Show(bool on)
                {
                    foreach (SceneObject o in content)
                    {
                        o.SetActive(on);
                    }
                }

                void Viewer()
                {
                    Show(true);
                    runtime.Step(Frames);
                }

                void Floor()
                {
                    Show(false);
                    runtime.Step(Frames);
                }

                Measure.BestSecondsPerOp(Frames, 2, Viewer, Floor);
                double[] seconds = Measure.BestSecondsPerOp(Frames, 5, Viewer, Floor);
                return new Figure("rig.frame_to_floor", seconds[0] / seconds[1], "x");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
