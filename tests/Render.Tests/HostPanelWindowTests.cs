/*
 * Drives the host panel in a real window with the mouse and keyboard input that xdotool sends.
 * Each test builds a camera and a panel, ties the panel to an embedded host, focuses the window
 * and steps frames so that the input is taken in. One test follows a click to the message the
 * scene's listener receives and checks that a collider below stays untapped; the other follows
 * typed keys into a text field until Enter commits them. The small classes at the end record what
 * arrived.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Wallmate.Engine;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Interop;
using Wallmate.Engine.Physics2D;
using Wallmate.Engine.Rendering;
using Wallmate.Host;
using Wallmate.Host.Embedded;
using Wallmate.Protocol;
using Wallmate.Render.Tests.Support;

namespace Wallmate.Render.Tests;

[Collection(DisplayCollection.Name)]
public sealed class HostPanelWindowTests(XDisplay display)
{
    [SkippableFact]
    public void Tab_opens_the_panel_on_the_left_and_a_click_on_a_control_sends_its_message_without_tapping_what_lies_under_it()
    {
        Skip.If(display.Name is null, display.Missing);
        string? xdotool = XDisplay.FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool)");
        using WindowSession session = WindowSession.Open(display, 1200, 540);
        string folder = Directory.CreateTempSubdirectory("wallmate-panel-").FullName;
        var scene = new Listener();
        using var host = new EmbeddedHost(new EmbeddedHostOptions { DataFolder = folder });
        host.Bridge.Call(HostNames.ListenMethod, scene);

        // Zoom is the in-app scene's: the host has heard it loaded.
        host.Bridge.Call(HostNames.SendMethod, "{\"sceneName\":\"gamespace\",\"msgID\":2007}");
        // Waits at most 200 * 10 ms, two seconds, for the host to take in the message; the zoom
        // control looked up below depends on it.
        for (int i = 0; i < 200 && host.ActiveScene != "gamespace"; i++)
        {
            Thread.Sleep(10);
        }

        Camera camera = new SceneObject(session.Runtime, "Main Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color32(200, 200, 200);
        // Half the view's height in world units: 5.4 units over 540 pixels make 100 pixels a unit,
        // so the window shows 12 by 5.4 units, well inside the 20 by 20 collider.
        camera.OrthographicSize = 2.7f;
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.SceneObject.AddComponent<PointerHitCaster>();

        // A collider under the whole window: only a click that the panel does not claim may tap it.
        var under = new SceneObject(session.Runtime, "under");
        under.AddComponent<BoxCollider>().Size = new Vector2(20, 20);
        var taps = under.AddComponent<TapCounter>();
        HostPanel panel = new SceneObject(session.Runtime, "[Host panel]").AddComponent<HostPanel>();
        panel.Host = host;
        string window = session.WindowId(xdotool!);

        // Keys go to the focused window, so the focus has to be settled before Tab is sent.
        display.Run(xdotool!, "windowfocus", "--sync", window);
        display.Run(xdotool!, "key", "--window", window, "Tab");
        session.Step(5);
        Assert.True(panel.Shown);
        // Captured before the clicks, so the colours checked at the end are those of the panel
        // just opened.
        Engine.Imaging.Image shown = session.Capture();

        // A little time after each click, for what the host hands on to reach the scene side.
        void ClickAt(float x, float y)
        {
            session.Click(xdotool!, window, (int)x, (int)y);
            Thread.Sleep(200);
        }

        PanelButton zoom = Assert.Single(panel.Buttons, b => b.Id == "zoom:2X");
        // Button areas are measured from the bottom left and clicks from the top left, so y is
        // turned over: a centre 417 pixels up in this 540-pixel window is clicked at 123.
        ClickAt(zoom.Area.X + (zoom.Area.Width / 2), session.Height - (zoom.Area.Y + (zoom.Area.Height / 2)));
        Assert.True(scene.Received.TryDequeue(out string? sent), "nothing reached the scene side");
        Assert.Equal("{\"msgID\":1006,\"scaleValue\":\"2X\"}", sent);
        Assert.Equal(0, taps.Count);

        // Right of the panel, at world (3, 0): this click must get through, which also proves that
        // the collider could have been tapped by the first one.
        ClickAt(900, 270);
        Assert.Equal(1, taps.Count);

        // The panel's dark backing on the left, the scene's grey on the right.
        Color32 left = shown.GetPixel(200, 520);
        Assert.True(left.R < 60 && left.B < 80, $"panel backing {left}");
        Assert.Equal(new Color32(200, 200, 200), shown.GetPixel(900, 270));
        Directory.Delete(folder, recursive: true);
    }

    [SkippableFact]
    public void A_text_field_on_the_panel_takes_what_is_typed_on_the_keyboard_and_keeps_it_on_Enter()
    {
        Skip.If(display.Name is null, display.Missing);
        string? xdotool = XDisplay.FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool)");
        using WindowSession session = WindowSession.Open(display, 1200, 540);
        string folder = Directory.CreateTempSubdirectory("wallmate-panel-").FullName;
        using var host = new EmbeddedHost(new EmbeddedHostOptions { DataFolder = folder });
        new SceneObject(session.Runtime, "Main Camera").AddComponent<Camera>().Transform.LocalPosition = new Vector3(0, 0, -10);
        var page = new OneField();
        HostPanel panel = new SceneObject(session.Runtime, "[Host panel]").AddComponent<HostPanel>();
        panel.Host = host;
        panel.DesktopPage = page;
        panel.Show(PanelPage.Desktop);
        session.Step(3);
        string window = session.WindowId(xdotool!);
        display.Run(xdotool!, "windowfocus", "--sync", window);

        PanelButton field = Assert.Single(panel.Buttons, b => b.Id == "label");
        session.Click(xdotool!, window, (int)(field.Area.X + (field.Area.Width / 2)), (int)(session.Height - (field.Area.Y + (field.Area.Height / 2))));
        Thread.Sleep(200);
        // Empty, not null: the field is being edited and starts from its committed text, of which
        // there is none yet.
        Assert.Equal(string.Empty, panel.EditingText);
        // Typed text has a space and a capital, and its last letter is there for BackSpace to take
        // away. The frames stepped after each command let the panel read the keys before the next
        // ones come.
        display.Run(xdotool!, "type", "--window", window, "--delay", "30", "gym Tx");
        session.Step(5);
        display.Run(xdotool!, "key", "--window", window, "BackSpace");
        session.Step(5);
        Assert.Equal("gym T", panel.EditingText);
        Assert.True(panel.Shown);
        display.Run(xdotool!, "key", "--window", window, "Return");
        session.Step(5);

        // Exactly one commit, with the edited text; the null after it shows that editing has
        // ended.
        Assert.Equal(["gym T"], page.Committed);
        Assert.Null(panel.EditingText);
        Directory.Delete(folder, recursive: true);
    }

    private sealed class OneField : IPanelPageSource
    {
        public List<string> Committed { get; } = [];

        /// <summary>
        /// Each call builds the button anew from the last committed text, so after a commit of "gym
        /// T" its label reads "label: gym T". The field hands its text to Committed.Add, while the
        /// button's own action does nothing.
        /// </summary>
        public IReadOnlyList<PanelButton> Controls() =>
            [new PanelButton(default, "label: " + (Committed.LastOrDefault() ?? string.Empty), () => { }, Id: "label", Field: new PanelTextField("label: ", Committed.LastOrDefault() ?? string.Empty, Committed.Add))];
    }

    private sealed class Listener() : HostProxy(HostNames.CallbackInterface)
    {
        /// <summary>
        /// A concurrent queue, so a message may be added on another thread while the test takes one
        /// out.
        /// </summary>
        public ConcurrentQueue<string> Received { get; } = new();

        public void OnAndroidMessage(string msg) => Received.Enqueue(msg);
    }

    /// <summary>
    /// Sits on the same object as the collider, and counts the taps that reach it.
    /// </summary>
    private sealed class TapCounter : Component, IPointerTapReceiver
    {
        public int Count { get; private set; }

        public void OnPointerTap(PointerEvent e) => Count++;
    }
}
