using System.Diagnostics;
using System.Numerics;
using Wallmate.Engine;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Imaging;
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
        using WindowSession session = OpenClickable(out string xdotool);

        // World -1..1 both ways across the 200x200 window: the box covers pixels 30..90 across, 70..130 down.
        Taps left = AddBox(session.Runtime, "left", new Vector2(-0.4f, 0f));
        Taps right = AddBox(session.Runtime, "right", new Vector2(0.6f, 0.6f));
        session.Step(3);
        string window = session.WindowId(xdotool);

        // Between the boxes: nobody is tapped. On the left box: it is, once, and the right one is not.
        session.Click(xdotool, window, 130, 150);
        Assert.Equal(0, left.Count);
        Assert.Equal(0, right.Count);
        session.Click(xdotool, window, 60, 100);
        Assert.Equal(1, left.Count);
        Assert.Equal(0, right.Count);

        // The event says where, in the camera's world: the click's pixel from the bottom left, then mapped.
        Assert.InRange(left.Last!.WorldPosition.X, -0.42f, -0.38f);
        Assert.InRange(left.Last.WorldPosition.Y, -0.02f, 0.02f);
    }

    [SkippableFact]
    public void A_click_that_goes_down_and_up_between_two_frames_still_taps()
    {
        using WindowSession session = OpenClickable(out string xdotool);
        Taps box = AddBox(session.Runtime, "box", Vector2.Zero);
        session.Step(3);
        string window = session.WindowId(xdotool);
        // Off the window's centre: the pointer starts at the screen's, where the window opens, and a move
        // that goes nowhere would never be confirmed.
        display.Run(xdotool, "mousemove", "--window", window, "--sync", "110", "90");
        session.Step(3);

        // Four frames a second: the 30 ms click falls inside the wait between two frames, which ends with
        // the button up again.
        session.Runtime.App.TargetFrameRate = 4;
        session.Step();
        using (Process clicking = display.Start(xdotool, "sleep", "0.05", "mousedown", "1", "sleep", "0.03", "mouseup", "1"))
        {
            session.Step();
            clicking.WaitForExit();
        }

        session.Runtime.App.TargetFrameRate = 60;
        session.Step(3);
        Assert.Equal(1, box.Count);
        Assert.InRange(box.Last!.WorldPosition.X, 0.08f, 0.12f);
        Assert.InRange(box.Last.WorldPosition.Y, 0.08f, 0.12f);
    }

    [SkippableFact]
    public void Work_posted_from_another_thread_ends_the_windows_wait_for_its_next_frame()
    {
        using WindowSession session = OpenClickable(out _);
        session.Step(3);

        // Two frames a second: without the wake the frame would wait about half a second.
        session.Runtime.App.TargetFrameRate = 2;
        session.Step();
        bool ran = false;
        var watch = Stopwatch.StartNew();
        using (var poster = new Timer(_ => session.Runtime.PostToMainThread(() => ran = true), null, 50, Timeout.Infinite))
        {
            session.Step();
        }

        Assert.True(ran);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(0.4), $"the frame waited {watch.Elapsed.TotalMilliseconds:F0} ms");
        session.Runtime.App.TargetFrameRate = 60;
    }

    [SkippableFact]
    public void One_wheel_notch_scrolls_once_however_often_the_loop_asks_whether_to_close()
    {
        using WindowSession session = OpenClickable(out string xdotool);
        var scrolls = new SceneObject(session.Runtime, "scrolls").AddComponent<Scrolls>();
        session.Step(3);
        display.Run(xdotool, "mousemove", "--window", session.WindowId(xdotool), "--sync", "120", "80");
        session.Step(3);
        scrolls.Total = 0;

        // Run, unlike Step, asks the window every frame whether it should close.
        display.Run(xdotool, "click", "4");
        session.Runtime.Run(session.Runtime.Time.FrameCount + 10);
        Assert.Equal(1f, scrolls.Total);
    }

    [SkippableFact]
    public void World_to_screen_finds_the_pixels_a_point_is_drawn_at_and_screen_to_world_undoes_it()
    {
        Skip.If(display.Name is null, display.Missing);
        using WindowSession session = WindowSession.Open(display, 300, 200);
        SceneObject cameraObject = new(session.Runtime, "Main Camera");
        cameraObject.Transform.LocalPosition = new Vector3(1.5f, -0.5f, -10f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 2.5f;
        camera.BackgroundColor = Color32.Black;

        // 200 pixels for 5 world units: a 4x4-pixel red marker centred on the point.
        var world = new Vector3(2.3f, 0.4f, 0f);
        var red = new Texture("marker", 4, 4);
        red.Image.Fill(new Color32(255, 0, 0));
        var marker = new SceneObject(session.Runtime, "marker");
        marker.Transform.LocalPosition = world;
        marker.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(red, 40f);
        Image frame = session.Capture();

        // The marker's centre as drawn, in pixels from the bottom left.
        float sumX = 0, sumY = 0;
        int count = 0;
        for (int y = 0; y < frame.Height; y++)
        {
            for (int x = 0; x < frame.Width; x++)
            {
                if (frame.GetPixel(x, y).R > 128)
                {
                    sumX += x + 0.5f;
                    sumY += frame.Height - y - 0.5f;
                    count++;
                }
            }
        }

        Assert.InRange(count, 9, 25);
        var drawn = new Vector2(sumX / count, sumY / count);
        Vector3 screen = camera.WorldToScreen(world);
        Assert.True(Vector2.Distance(drawn, new Vector2(screen.X, screen.Y)) < 1f, $"drawn at {drawn}, world-to-screen says {screen}");

        Vector3 back = camera.ScreenToWorld(screen);
        Assert.True(Vector2.Distance(new Vector2(back.X, back.Y), new Vector2(world.X, world.Y)) < 1f / 40f, $"{world} came back as {back}");
        foreach (Vector2 pixel in new[] { Vector2.Zero, new Vector2(300, 200), new Vector2(77, 151) })
        {
            Vector3 there = camera.WorldToScreen(camera.ScreenToWorld(new Vector3(pixel, 0f)));
            Assert.True(Vector2.Distance(pixel, new Vector2(there.X, there.Y)) < 1f, $"{pixel} came back as {there}");
        }
    }

    // A 200x200 window whose camera shows world -1..1 both ways and casts pointer rays; skips without xdotool.
    private WindowSession OpenClickable(out string xdotool)
    {
        Skip.If(display.Name is null, display.Missing);
        string? found = XDisplay.FindOnPath("xdotool");
        Skip.If(found is null, "xdotool is not installed (apt-get install xdotool)");
        xdotool = found;
        WindowSession session = WindowSession.Open(display, 200, 200);
        SceneObject cameraObject = new(session.Runtime, "Main Camera");
        cameraObject.AddComponent<Camera>().OrthographicSize = 1f;
        cameraObject.AddComponent<PointerHitCaster>();
        return session;
    }

    private static Taps AddBox(EngineRuntime runtime, string name, Vector2 at)
    {
        var box = new SceneObject(runtime, name);
        box.Transform.LocalPosition = new Vector3(at, 0f);
        box.AddComponent<BoxCollider>().Size = new Vector2(0.6f, 0.6f);
        return box.AddComponent<Taps>();
    }

    private sealed class Scrolls : Component
    {
        public float Total { get; set; }

        protected override void OnFrame() => Total += Runtime.Input.ScrollDelta;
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
