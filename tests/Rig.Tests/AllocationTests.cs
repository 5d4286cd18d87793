/*
 * Measures that evaluating a character allocates no managed memory once warm. Frame moves the gaze
 * target, advances the gaze, sets the lip sync and evaluates the instance with a player running
 * two layers. It runs 300 times first, so that one-time work falls outside the measurement, then
 * 3000 times between two readings of the allocation counter.
 */
using System.Text.Json.Nodes;
using Wallmate.Rig.Motion;
using Wallmate.Rig.Runtime;
using Wallmate.Rig.Tests.Support;
using static Wallmate.Testing.RigJson;

namespace Wallmate.Rig.Tests;

public sealed class AllocationTests
{
    [Fact]
    public void EvaluatingFramesAllocatesNothingOnceWarm()
    {
        var instance = new RigModelInstance(Load(CharacterModel.Json(), "character.model.json"));
        Assert.InRange(instance.AllPositions.Length / 2, 1900, 2100);
        var player = new MotionPlayer(instance.Model);
        MotionClip idle = LoadClip(CharacterModel.IdleClip());
        JsonObject shortJson = Clip(0.3f, Curve("MouthForm", "linear", 0, 0, 0.3f, 1));
        shortJson["fadeIn"] = 0.1;
        shortJson["fadeOut"] = 0.1;
        MotionClip blip = LoadClip(shortJson);
        int ends = 0;

        // Replaying from the end callback keeps plays, fades and callbacks in the measured frames.
        player.OnClipEnd = _ =>
        {
            ends++;
            player.Play(blip, 1, MotionPriority.Normal, false, 1f);
        };
        player.Play(idle, 0, MotionPriority.Idle, true, 1f);
        player.Play(blip, 1, MotionPriority.Normal, false, 1f);
        var gaze = new GazeFollower();

        void Frame(int i)
        {
            gaze.SetTarget(MathF.Sin(i * 0.05f) * 400, -600 + (MathF.Cos(i * 0.03f) * 300));
            gaze.Advance(1f / 60f, 0, -600, 500);
            instance.GazeX = gaze.X;
            instance.GazeY = gaze.Y;
            instance.LipSync = (i % 20) / 20f;
            instance.Evaluate(1f / 60f, player);
        }

        for (int i = 0; i < 300; i++)
        {
            Frame(i);
        }

        int endsBefore = ends;
        // The counter covers the current thread only, so just the work done on this thread is
        // measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 300; i < 3300; i++)
        {
            Frame(i);
        }

        // Read before the asserts, because building their arguments may itself allocate.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 3000 frames are 50 s, enough for well over 50 blips of 0.3 s plus a 0.1 s fade-out, so a
        // low count means the zero above covered too few replays.
        Assert.True(ends - endsBefore > 50, $"only {ends - endsBefore} clip ends in the measured frames");
    }
}
