/*
 * Checks the pinch made from one mouse drag while Control is held: a second touch, finger 1,
 * mirrors finger 0 about a centre point. The mirrored position is twice the centre minus the
 * pointer. The tests set keys and pointer positions, run a frame with Step and compare the touches
 * as tuples through the Touches helper, so finger order, phase and position are all checked.
 */
using System.Numerics;
using Wallmate.Engine.Input;
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests.Input;

public sealed class PinchEmulationTests
{
    [Theory]
    [InlineData(KeyCode.LeftControl)]
    [InlineData(KeyCode.RightControl)]
    public void Control_and_a_drag_make_two_fingers_mirrored_about_the_press_point(KeyCode control)
    {
        using var engine = new TestEngine();
        var press = new Vector2(500, 800);
        engine.Input.HoldKey(control);
        // The key and the press arrive in the same frame, so both fingers begin together on the
        // press point.
        engine.Input.PointerAt(0, press);
        engine.Step();
        Assert.True(engine.Runtime.Input.IsEmulatingPinch);
        Assert.Equal([(0, TouchPhase.Began, press), (1, TouchPhase.Began, press)], Touches(engine));

        engine.Input.PointerAt(0, new Vector2(560, 780));
        engine.Step();
        // Twice (500, 800) minus (560, 780) gives (440, 820): the second finger goes left and up
        // as the first goes right and down.
        Assert.Equal([(0, TouchPhase.Moved, new Vector2(560, 780)), (1, TouchPhase.Moved, new Vector2(440, 820))], Touches(engine));

        engine.Input.PointerAt(0, new Vector2(600, 800));
        engine.Step();
        Assert.Equal([(0, TouchPhase.Moved, new Vector2(600, 800)), (1, TouchPhase.Moved, new Vector2(400, 800))], Touches(engine));
        // The fingers are twice the drag apart: 100 pixels from the press point gives 200 between
        // them.
        Assert.Equal(200f, Vector2.Distance(engine.Runtime.Input.GetTouch(0).Position, engine.Runtime.Input.GetTouch(1).Position));

        engine.Input.PointerUp(0);
        engine.Step();
        Assert.Equal([(0, TouchPhase.Ended, new Vector2(600, 800)), (1, TouchPhase.Ended, new Vector2(400, 800))], Touches(engine));
        // The flag is already off in the frame that reports both fingers as ended.
        Assert.False(engine.Runtime.Input.IsEmulatingPinch);
    }

    [Fact]
    public void Letting_go_of_control_ends_the_mirrored_finger_and_keeps_the_mouse()
    {
        using var engine = new TestEngine();
        engine.Input.HoldKey(KeyCode.LeftControl);
        engine.Input.PointerAt(0, new Vector2(100, 100));
        engine.Step();
        engine.Input.PointerAt(0, new Vector2(120, 100));
        engine.Step();

        engine.Input.ReleaseKey(KeyCode.LeftControl);
        engine.Step();
        // The mouse button is still down, so finger 0 lives on while finger 1 ends at its last
        // place, 2 * 100 - 120 = 80.
        Assert.Equal([(0, TouchPhase.Stationary, new Vector2(120, 100)), (1, TouchPhase.Ended, new Vector2(80, 100))], Touches(engine));

        // Control again, mid-drag: the gesture's centre is where the mouse is then.
        engine.Input.HoldKey(KeyCode.LeftControl);
        // Set in the same frame as the key, so the new centre is 130 and not the earlier 120. The
        // move to 140 then mirrors to 2 * 130 - 140 = 120.
        engine.Input.PointerAt(0, new Vector2(130, 100));
        engine.Step();
        engine.Input.PointerAt(0, new Vector2(140, 100));
        engine.Step();
        Assert.Equal([(0, TouchPhase.Moved, new Vector2(140, 100)), (1, TouchPhase.Moved, new Vector2(120, 100))], Touches(engine));
    }

    [Fact]
    public void Without_control_or_with_real_fingers_nothing_is_emulated()
    {
        using var engine = new TestEngine();
        engine.Input.PointerAt(0, new Vector2(100, 100));
        engine.Step();
        Assert.Single(engine.Runtime.Input.Touches);

        // Two real fingers with Control held stay the two fingers they are.
        engine.Input.HoldKey(KeyCode.LeftControl);
        // Finger 2 leaves number 1 free, so an emulated finger 1 would show up in the comparison.
        engine.Input.PointerAt(2, new Vector2(300, 300));
        engine.Step();
        Assert.Equal([(0, TouchPhase.Stationary, new Vector2(100, 100)), (2, TouchPhase.Began, new Vector2(300, 300))], Touches(engine));
        Assert.False(engine.Runtime.Input.IsEmulatingPinch);
    }

    /// <summary>
    /// Reduces the touches to tuples, which compare by value, and keeps the order in which the
    /// engine lists them.
    /// </summary>
    private static List<(int, TouchPhase, Vector2)> Touches(TestEngine engine) =>
        [.. engine.Runtime.Input.Touches.Select(t => (t.FingerId, t.Phase, t.Position))];
}
