/*
 * Runs two equal engines, hides one for a while, and checks that each character parameter then
 * agrees with that of the engine that ran on. Start sets up both in the same way, which the
 * comparison relies on, blink timing included.
 */
using Wallmate.Engine;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Headless;
using Wallmate.Rig.Components;
using Wallmate.Rig.Motion;
using Wallmate.Rig.Tests.Support;
using static Wallmate.Testing.RigJson;

namespace Wallmate.Rig.Tests;

public sealed class PauseTests
{
    [Fact]
    public void Breathing_blink_and_a_playing_motion_go_on_after_a_long_pause_as_if_it_had_not_happened()
    {
        using var paused = new TestEngine(64, 64);
        using var steady = new TestEngine(64, 64);
        RigModelComponent pausing = Start(paused);
        RigModelComponent reference = Start(steady);
        paused.Step(40);
        steady.Step(40);

        // Out of sight for two seconds of wall time in quarter-second wakes; then one frame back.
        var backend = (HeadlessBackend)paused.Runtime.Backend;
        var clock = (FixedStepClock)backend.Clock;
        backend.HeadlessWindow.IsHidden = true;
        clock.StepSeconds = 0.25;
        paused.Step(8);
        backend.HeadlessWindow.IsHidden = false;
        // The clock still steps 0.25 s here, so the first visible frame sees a long step and must
        // count it as an ordinary one. Only then is the clock restored; the 99 frames after it
        // bring both engines to the same 100 visible frames.
        paused.Step();
        clock.StepSeconds = TestEngine.StepSeconds;
        paused.Step(99);
        steady.Step(100);

        foreach (string id in CharacterModel.ParameterIds)
        {
            Assert.Equal(reference.Instance!.GetParameter(id), pausing.Instance!.GetParameter(id), 5);
        }
    }

    private static RigModelComponent Start(TestEngine engine)
    {
        var character = new SceneObject(engine.Runtime, "Character");
        RigModelComponent rig = character.AddComponent<RigModelComponent>();
        rig.Model = Load(CharacterModel.Json(), "character.model.json");
        MotionController motions = character.AddComponent<MotionController>();
        MotionClip idle = LoadClip(CharacterModel.IdleClip());
        engine.Step();
        motions.Play(idle, 0, MotionPriority.Idle, loop: true, speed: 1f);
        return rig;
    }
}
