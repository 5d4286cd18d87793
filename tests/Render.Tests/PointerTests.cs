using System.Numerics;
using Wallmate.Engine;
using Wallmate.Engine.Physics2D;
using Wallmate.Engine.Rendering;
using Wallmate.Render.Tests.Support;

namespace Wallmate.Render.Tests;

[Collection(DisplayCollection.Name)]
public sealed class PointerTests(XDisplay display)
{
    [SkippableFact]
    public void A_click_in_the_window_taps_the_collider_under_it_and_not_one_beside_it()
    {
        Skip.If(display.Name is null, display.Missing);
        string? xdotool = XDisplay.FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool)");
        using WindowSession session = WindowSession.Open(display, 200, 200);
        SceneObject cameraObject = new(session.Runtime, "Main Camera");
        cameraObject.AddComponent<Camera>().OrthographicSize = 1f;
        cameraObject.AddComponent<PointerHitCaster>();

        // World -1..1 both ways across the 200x200 window: the box covers pixels 30..90 across, 70..130 down.
        Taps left = AddBox(session.Runtime, "left", new Vector2(-0.4f, 0f));
        Taps right = AddBox(session.Runtime, "right", new Vector2(0.6f, 0.6f));
        session.Step(3);
        string window = WindowId(session, xdotool!);

        // Between the boxes: nobody is tapped. On the left box: it is, once, and the right one is not.
        Click(session, xdotool!, window, 130, 150);
        Assert.Equal(0, left.Count);
        Assert.Equal(0, right.Count);
        Click(session, xdotool!, window, 60, 100);
        Assert.Equal(1, left.Count);
        Assert.Equal(0, right.Count);

        // The event says where, in the camera's world: the click's pixel from the bottom left, then mapped.
        Assert.InRange(left.Last!.WorldPosition.X, -0.42f, -0.38f);
        Assert.InRange(left.Last.WorldPosition.Y, -0.02f, 0.02f);
    }

    private static Taps AddBox(EngineRuntime runtime, string name, Vector2 at)
    {
        var box = new SceneObject(runtime, name);
        box.Transform.LocalPosition = new Vector3(at, 0f);
        box.AddComponent<BoxCollider>().Size = new Vector2(0.6f, 0.6f);
        return box.AddComponent<Taps>();
    }

    private string WindowId(WindowSession session, string xdotool)
    {
        for (int attempt = 0; attempt < 100; attempt++)
        {
            string found = display.Run(xdotool, "search", "--name", "^Wallmate render test$").Trim();
            if (found.Length > 0)
            {
                return found.Split('\n')[^1];
            }

            session.Step();
        }

        throw new InvalidOperationException("the test window never appeared to the window system");
    }

    // Button down and up a few frames apart, as a person clicks: a press and release inside one poll would be a
    // click the window never saw held.
    private void Click(WindowSession session, string xdotool, string window, int x, int y)
    {
        display.Run(xdotool, "mousemove", "--window", window, "--sync", x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        session.Step(3);
        display.Run(xdotool, "mousedown", "1");
        session.Step(3);
        display.Run(xdotool, "mouseup", "1");
        session.Step(3);
    }

    private sealed class Taps : Component, IPointerTapReceiver
    {
        public int Count { get; private set; }

        public PointerEvent? Last { get; private set; }

        public void OnPointerTap(PointerEvent e)
        {
            Count++;
            Last = e;
        }
    }
}
