/*
 * Checks how pointer input becomes enter, down, up, tap and exit calls on components beside a
 * collider. A test builds a PointerScene, which owns the engine and a camera carrying the
 * PointerHitCaster, and adds boxes that hold a PointerProbe. Input set on Engine.Input is acted on
 * when Step runs a frame, so the tests alternate the two. The probes write to the scene's one
 * Calls list, so a comparison with it fixes the order between objects as well as within one.
 */
using System.Numerics;
using Wallmate.Engine.Physics2D;
using Wallmate.Engine.Rendering;
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests.Colliders;

public sealed class PointerEventTests
{
    // A 1000 x 1000 window and a camera at the origin showing 5 units above and below: 100 pixels a unit,
    // world (0, 0) at pixel (500, 500).
    private const int Side = 1000;

    [Fact]
    public void A_tap_on_a_collider_reaches_its_receivers_and_one_beside_it_does_not()
    {
        using var scene = new PointerScene();
        // Centre (1, 0) and size 1 put the box over pixels 550 to 650 across and 450 to 550 in
        // height, so (590, 510) is a hit off its centre.
        PointerProbe button = scene.Box("button", new Vector2(1, 0), new Vector2(1, 1));

        scene.Engine.Input.PointerAt(0, new Vector2(590, 510));
        scene.Engine.Step();
        scene.Engine.Input.PointerUp(0);
        scene.Engine.Step();

        // There is no exit yet: finger 0 goes on hovering where it was lifted. The second half of
        // the test collects that exit.
        Assert.Equal(["button.enter", "button.down", "button.up", "button.tap"], scene.Calls);
        PointerEvent tap = Assert.Single(button.Taps);
        Assert.Equal((0, new Vector2(590, 510)), (tap.FingerId, tap.ScreenPosition));
        // (590 - 500) / 100 = 0.9 and (510 - 500) / 100 = 0.1, so pixel y grows upward as world y
        // does. The tolerance allows for float rounding.
        Assert.True(Vector2.Distance(new Vector2(0.9f, 0.1f), tap.WorldPosition) < 1e-4f);
        Assert.Same(button.SceneObject, tap.Target);

        scene.Calls.Clear();
        scene.Engine.Input.MouseAt(null);
        // Pixel 700 is world x = 2, half a unit past the box's right edge at 1.5, so the press may
        // cause the outstanding exit but no down, up or tap.
        scene.Engine.Input.BriefPress(0, new Vector2(700, 500));
        scene.Engine.Step(2);
        Assert.Equal(["button.exit"], scene.Calls);
    }

    [Fact]
    public void A_press_within_one_frame_still_taps()
    {
        using var scene = new PointerScene();
        scene.Box("button", Vector2.Zero, new Vector2(2, 2));

        scene.Engine.Input.BriefPress(4, new Vector2(500, 500));
        // Down and up were set with no frame between them, so they are spread over frames: one for
        // the press, one for the lift. Finger 4 does not hover on after its lift as finger 0 does,
        // so an exit closes the list.
        scene.Engine.Step(3);

        Assert.Equal(["button.enter", "button.down", "button.up", "button.tap", "button.exit"], scene.Calls);
    }

    [Fact]
    public void Dragging_off_before_lifting_releases_without_a_tap_and_the_lift_elsewhere_taps_nothing()
    {
        using var scene = new PointerScene();
        // The boxes cover pixels 250 to 350 and 650 to 750 across, so the finger goes from the
        // middle of one to the middle of the other in a single frame.
        scene.Box("a", new Vector2(-2, 0), new Vector2(1, 1));
        scene.Box("b", new Vector2(2, 0), new Vector2(1, 1));

        scene.Engine.Input.PointerAt(1, new Vector2(300, 500));
        scene.Engine.Step();
        scene.Engine.Input.PointerAt(1, new Vector2(700, 500));
        scene.Engine.Step();
        scene.Engine.Input.PointerUp(1);
        scene.Engine.Step();

        // The up belongs to the object that got the down, even though the finger is over b by
        // then. The object being left hears its exit before the next one hears its enter.
        Assert.Equal(["a.enter", "a.down", "a.exit", "b.enter", "a.up", "b.exit"], scene.Calls);
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(120f, false)]
    public void A_drag_that_ends_over_where_it_began_is_a_drag_not_a_tap(float travel, bool taps)
    {
        using var scene = new PointerScene();
        // Six units cover pixels 200 to 800, so the finger stays on the box even at 620. Only the
        // distance travelled can then decide between tap and drag.
        PointerProbe big = scene.Box("big", Vector2.Zero, new Vector2(6, 6));

        // Down, away and back, as a drag that moves an object and lets it go where the finger is.
        scene.Engine.Input.PointerAt(0, new Vector2(500, 500));
        scene.Engine.Step();
        scene.Engine.Input.PointerAt(0, new Vector2(500 + travel, 500));
        scene.Engine.Step();
        // The lift comes at half the travel: 5 pixels from the press in the first case, 60 in the
        // second, after reaching 10 or 120. The limit lies somewhere between the two cases, and
        // the test does not pin it down.
        scene.Engine.Input.PointerAt(0, new Vector2(500 + (travel / 2), 500));
        scene.Engine.Step();
        scene.Engine.Input.PointerUp(0);
        scene.Engine.Step();

        Assert.Equal(taps ? 1 : 0, big.Taps.Count);
        // The up is owed in both cases, since a drag loses only its tap.
        Assert.Contains("big.up", scene.Calls);
    }

    [Fact]
    public void The_mouse_hovers_in_and_out_without_a_button()
    {
        using var scene = new PointerScene();
        scene.Box("item", Vector2.Zero, new Vector2(1, 1));

        scene.Engine.Input.MouseAt(new Vector2(100, 100));
        scene.Engine.Step();
        scene.Engine.Input.MouseAt(new Vector2(520, 480));
        scene.Engine.Step();
        // A second frame at the same place shows that the enter is not repeated while the mouse
        // stays over the item.
        scene.Engine.Step();
        scene.Engine.Input.MouseAt(new Vector2(900, 480));
        scene.Engine.Step();

        Assert.Equal(["item.enter", "item.exit"], scene.Calls);
    }

    [Fact]
    public void Only_the_topmost_object_is_told_and_its_children_are_hit_through_their_parents()
    {
        using var scene = new PointerScene();
        // The camera stands at z = -10, so z = 1 puts this box behind the circle at z = 0.
        PointerProbe back = scene.Box("back", Vector2.Zero, new Vector2(4, 4), z: 1);
        var holder = new SceneObject(scene.Engine.Runtime, "holder");
        holder.Transform.LocalPosition = new Vector3(1, 0, 0);
        holder.Transform.LocalScale = new Vector3(2, 2, 1);
        SceneObject front = holder.CreateChild("front");
        // The holder's scale of 2 makes the radius 0.5 in the world, and its position centres the
        // circle on pixel (600, 500).
        front.AddComponent<CircleCollider>().Radius = 0.25f;
        PointerProbe frontProbe = front.AddComponent<PointerProbe>();
        // Box hands the list over for its own probes. A probe added by hand would otherwise write
        // to a list of its own, and the scene would miss its calls.
        frontProbe.Calls = scene.Calls;

        // The circle is 0.5 units wide at (1, 0), drawn over the back box.
        scene.Engine.Input.BriefPress(0, new Vector2(640, 500));
        scene.Engine.Step(2);
        // Pixel 300 is world x = -2, exactly the left edge of the back box, so the test also
        // relies on an edge counting as a hit.
        scene.Engine.Input.BriefPress(0, new Vector2(300, 500));
        scene.Engine.Step(2);

        Assert.Single(frontProbe.Taps);
        Assert.Single(back.Taps);
        Assert.Equal(["front.enter", "front.down", "front.up", "front.tap", "front.exit", "back.enter", "back.down", "back.up", "back.tap"], scene.Calls);
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_others_are_still_told()
    {
        using var log = new LogCapture();
        using var scene = new PointerScene();
        PointerProbe probe = scene.Box("button", Vector2.Zero, new Vector2(1, 1));
        // The thrower sits between two probes, so one of them comes after the fault whichever way
        // the receivers are walked.
        probe.SceneObject.AddComponent<ThrowingReceiver>();
        var second = probe.SceneObject.AddComponent<PointerProbe>();
        second.Calls = scene.Calls;

        scene.Engine.Input.BriefPress(0, new Vector2(500, 500));
        scene.Engine.Step(2);

        Assert.Single(probe.Taps);
        Assert.Single(second.Taps);
        Assert.NotEmpty(log.ErrorsWith("ThrowingReceiver"));
    }

    [Fact]
    public void A_disabled_caster_sends_nothing_and_leaves_what_it_was_over()
    {
        using var scene = new PointerScene();
        scene.Box("item", Vector2.Zero, new Vector2(1, 1));
        scene.Engine.Input.MouseAt(new Vector2(500, 500));
        scene.Engine.Step();

        // The mouse is already over the item here, so an enter is waiting for its exit. Disabling
        // the caster must still deliver that exit, while the press that follows reaches nobody.
        scene.Caster.Enabled = false;
        scene.Engine.Input.BriefPress(0, new Vector2(500, 500));
        scene.Engine.Step(2);

        Assert.Equal(["item.enter", "item.exit"], scene.Calls);
    }

    [Fact]
    public void A_finger_lost_while_the_window_was_hidden_is_released_without_a_tap()
    {
        using var scene = new PointerScene();
        scene.Box("button", Vector2.Zero, new Vector2(1, 1));
        scene.Engine.Input.PointerAt(2, new Vector2(500, 500));
        scene.Engine.Step();

        scene.Engine.Backend.HeadlessWindow.IsHidden = true;
        scene.Engine.Step();
        // The lift is set while the window is hidden, so the first frame after it shows again has
        // to settle the press. The up and exit still pair with the down and enter, but the user
        // did not tap.
        scene.Engine.Input.PointerUp(2);
        scene.Engine.Backend.HeadlessWindow.IsHidden = false;
        scene.Engine.Step(2);

        Assert.Equal(["button.enter", "button.down", "button.up", "button.exit"], scene.Calls);
    }

    [Fact]
    public void The_mouse_over_nothing_allocates_nothing_frame_after_frame()
    {
        using var scene = new PointerScene();
        scene.Box("button", new Vector2(3, 3), new Vector2(1, 1));
        scene.Engine.Input.MouseAt(new Vector2(100, 100));
        // These frames run before the measurement so that one-time allocations are not counted in
        // it.
        scene.Engine.Step(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // Called directly instead of through Step, so that the count covers pointer dispatch
            // alone. The counter is per thread, so the loop must run on the thread that reads it.
            scene.Engine.Runtime.Colliders2D.DispatchPointerEvents();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The state kept for the mouse starts afresh: it enters what it comes over, once.
        scene.Engine.Input.MouseAt(new Vector2(800, 800));
        scene.Engine.Step();
        scene.Engine.Input.MouseAt(new Vector2(100, 100));
        scene.Engine.Step();
        Assert.Equal(["button.enter", "button.exit"], scene.Calls);
    }

    /// <summary>
    /// Owns the engine, so disposing the scene is all the cleanup a test needs.
    /// </summary>
    private sealed class PointerScene : IDisposable
    {
        /// <summary>
        /// The property initialisers run before this body, so Engine and Calls already exist.
        /// </summary>
        public PointerScene()
        {
            var cameraObject = new SceneObject(Engine.Runtime, "camera");
            cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
            cameraObject.AddComponent<Camera>().OrthographicSize = 5;
            Caster = cameraObject.AddComponent<PointerHitCaster>();
        }

        public TestEngine Engine { get; } = new(Side, Side);

        public PointerHitCaster Caster { get; }

        public List<string> Calls { get; } = [];

        /// <summary>
        /// Makes an object with a box collider and a probe that reports to the scene's list, and
        /// returns the probe so that a test can read its taps. Centre and size are in world units,
        /// and a greater z is farther from the camera.
        /// </summary>
        public PointerProbe Box(string name, Vector2 centre, Vector2 size, float z = 0)
        {
            var obj = new SceneObject(Engine.Runtime, name);
            obj.Transform.LocalPosition = new Vector3(centre, z);
            obj.AddComponent<BoxCollider>().Size = size;
            PointerProbe probe = obj.AddComponent<PointerProbe>();
            probe.Calls = Calls;
            return probe;
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// Records calls as the object's name and the event, such as "button.down". Two probes on one
    /// object therefore write identical entries, and only their separate Taps lists tell them
    /// apart.
    /// </summary>
    private sealed class PointerProbe : Component, IPointerEnterReceiver, IPointerExitReceiver, IPointerDownReceiver, IPointerUpReceiver, IPointerTapReceiver
    {
        public List<string> Calls { get; set; } = [];

        public List<PointerEvent> Taps { get; } = [];

        public void OnPointerEnter(PointerEvent e) => Calls.Add(SceneObject.Name + ".enter");

        public void OnPointerExit(PointerEvent e) => Calls.Add(SceneObject.Name + ".exit");

        public void OnPointerDown(PointerEvent e) => Calls.Add(SceneObject.Name + ".down");

        public void OnPointerUp(PointerEvent e) => Calls.Add(SceneObject.Name + ".up");

        public void OnPointerTap(PointerEvent e)
        {
            Calls.Add(SceneObject.Name + ".tap");
            Taps.Add(e);
        }
    }

    /// <summary>
    /// Receives taps only, so the enter, down and up of the same object pass without a fault.
    /// </summary>
    private sealed class ThrowingReceiver : Component, IPointerTapReceiver
    {
        public void OnPointerTap(PointerEvent e) => throw new InvalidOperationException("receiver fault");
    }
}
