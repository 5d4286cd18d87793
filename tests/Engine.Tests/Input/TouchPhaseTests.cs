/*
 * Checks the phases of injected touches and the down, held and up states of keys, frame by frame.
 * The tests set input on engine.Input, call Step and read the result from Runtime.Input, which
 * describes the latest frame only. An ended touch or a released key is therefore visible for one
 * frame and must be checked before the next Step.
 */
using System.Numerics;
using Wallmate.Engine.Input;
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests.Input;

public sealed class TouchPhaseTests
{
    [Fact]
    public void A_press_and_release_inside_one_frame_begins_then_ends_in_the_next_frame()
    {
        using var engine = new TestEngine();
        engine.Input.BriefPress(0, new Vector2(30, 40));

        engine.Step();
        Touch began = Assert.Single(engine.Runtime.Input.Touches);
        Assert.Equal((0, TouchPhase.Began, new Vector2(30, 40)), (began.FingerId, began.Phase, began.Position));

        // The release waited a frame, since reporting it together with the press would leave no
        // frame in which the finger is down.
        engine.Step();
        Touch ended = Assert.Single(engine.Runtime.Input.Touches);
        Assert.Equal((0, TouchPhase.Ended, new Vector2(30, 40)), (ended.FingerId, ended.Phase, ended.Position));

        engine.Step();
        Assert.Empty(engine.Runtime.Input.Touches);
    }

    [Fact]
    public void A_brief_press_of_a_finger_already_down_does_not_begin_it_twice()
    {
        using var engine = new TestEngine();
        engine.Input.PointerAt(2, new Vector2(5, 5));
        engine.Step();
        // The finger is already down at (5, 5), so the brief press is ignored whole: its position
        // causes no Moved phase.
        engine.Input.BriefPress(2, new Vector2(6, 6));
        engine.Step();

        Touch only = Assert.Single(engine.Runtime.Input.Touches);
        Assert.Equal(TouchPhase.Stationary, only.Phase);
        // A brief press normally lifts in the following frame, so one more frame is needed to show
        // that no late release ends the held finger.
        engine.Step();
        Assert.Equal(TouchPhase.Stationary, Assert.Single(engine.Runtime.Input.Touches).Phase);
    }

    [Fact]
    public void Injected_fingers_have_their_own_phases_and_deltas()
    {
        using var engine = new TestEngine();
        engine.Input.PointerAt(0, new Vector2(10, 10));
        engine.Input.PointerAt(3, new Vector2(100, 100));
        engine.Step();
        Assert.Equal([(0, TouchPhase.Began), (3, TouchPhase.Began)], Phases(engine));

        engine.Input.PointerAt(3, new Vector2(110, 95));
        engine.Step();
        Assert.Equal([(0, TouchPhase.Stationary), (3, TouchPhase.Moved)], Phases(engine));
        Assert.True(engine.Runtime.Input.TryGetTouch(3, out Touch moved));
        // The delta is measured from the finger's previous frame: (110 - 100, 95 - 100) = (10,
        // -5).
        Assert.Equal(new Vector2(10, -5), moved.DeltaPosition);

        engine.Input.PointerUp(0);
        engine.Step();
        Assert.Equal([(3, TouchPhase.Stationary), (0, TouchPhase.Ended)], Phases(engine));
        Assert.True(engine.Runtime.Input.TryGetTouch(0, out Touch ended));
        // The lift gave no position, so the ended touch reports the last one known.
        Assert.Equal(new Vector2(10, 10), ended.Position);

        engine.Step();
        Assert.Equal([(3, TouchPhase.Stationary)], Phases(engine));
        Assert.False(engine.Runtime.Input.TryGetTouch(0, out _));
    }

    [Fact]
    public void A_held_key_goes_down_once_stays_held_and_goes_up_when_released()
    {
        using var engine = new TestEngine();
        InputState input = engine.Runtime.Input;
        engine.Input.HoldKey(KeyCode.LeftShift);
        engine.Step();
        Assert.Equal((true, true, false), (input.GetKeyDown(KeyCode.LeftShift), input.GetKey(KeyCode.LeftShift), input.GetKeyUp(KeyCode.LeftShift)));
        engine.Step();
        // The key counts as pressed anew only in its first frame, though nothing released it in
        // between.
        Assert.Equal((false, true, false), (input.GetKeyDown(KeyCode.LeftShift), input.GetKey(KeyCode.LeftShift), input.GetKeyUp(KeyCode.LeftShift)));
        engine.Input.ReleaseKey(KeyCode.LeftShift);
        engine.Step();
        // In the release frame the key is up and no longer held, so the held and up states do not
        // overlap.
        Assert.Equal((false, false, true), (input.GetKeyDown(KeyCode.LeftShift), input.GetKey(KeyCode.LeftShift), input.GetKeyUp(KeyCode.LeftShift)));
    }

    private static List<(int, TouchPhase)> Phases(TestEngine engine) =>
        [.. engine.Runtime.Input.Touches.Select(t => (t.FingerId, t.Phase))];
}
