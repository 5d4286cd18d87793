/*
 * Runs the character viewer scene in a 540x1200 window and checks it through captured pixels, rig
 * parameters and the texts its scene side sends to the host. OpenViewer prepares the host, the
 * model files and the scene and hands back the rig; the tests then step frames, move or click the
 * pointer and compare what changed. The recorder behind the host is shared between sessions, so
 * the test that reads its queue empties it first. Without a display or the model in the build
 * output, the tests skip.
 */
using System.Numerics;
using System.Text.Json;
using Wallmate.Demos;
using Wallmate.Engine;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Physics2D;
using Wallmate.Engine.Rendering;
using Wallmate.Render.Tests.Support;
using Wallmate.Rig.Components;
using RL = Raylib_cs.Raylib;

namespace Wallmate.Render.Tests;

[Collection(DisplayCollection.Name)]
public sealed class RigViewerTests(XDisplay display)
{
    [SkippableFact]
    public void The_idle_character_changes_between_two_captures_about_a_second_apart()
    {
        Skip.If(display.Name is null, display.Missing);
        using WindowSession session = OpenViewer(out _);
        session.Step(5);
        Image first = session.Capture();
        session.Step(60);
        Image second = session.Capture();

        // The character covers the middle of the window; breath and blink move it, the background stays.
        int moved = CountDiffering(first, second, 60, 150, session.Width - 60, session.Height - 150);
        Assert.True(moved > 200, $"{moved} pixels changed between the captures");
    }

    [SkippableFact]
    public void The_head_turns_toward_the_side_of_the_window_the_pointer_is_on()
    {
        Skip.If(display.Name is null, display.Missing);
        using WindowSession session = OpenViewer(out RigModelComponent rig);
        RigRenderer renderer = rig.SceneObject.GetComponent<RigRenderer>()!;
        session.Step(5);
        // The mesh's place in the model's list is used below as an index into MeshRenderers, so
        // both must keep the same order. IndexOf gives -1 for a missing mesh, which the assertion
        // stops before LookAt can index with it.
        int face = rig.Model!.Meshes.Select(m => m.Id).ToList().IndexOf("Face");
        Assert.True(face >= 0, "the character has no Face mesh");

        // Pixels from the top left, as the window system counts them, at the height of the face.
        (float angleLeft, float faceLeft) = LookAt(session, rig, renderer, face, 20, session.Height / 4);
        (float angleRight, float faceRight) = LookAt(session, rig, renderer, face, session.Width - 20, session.Height / 4);

        Assert.True(angleLeft < -5f, $"AngleX with the pointer on the left: {angleLeft}");
        Assert.True(angleRight > 5f, $"AngleX with the pointer on the right: {angleRight}");
        // The angles only show that the parameter follows the pointer; this shows that the drawn
        // mesh moves with it. Just the order is compared, because the size of the shift depends on
        // the model.
        Assert.True(faceLeft < faceRight, $"the face's centre in x: {faceLeft} looking left, {faceRight} looking right");
    }

    [SkippableFact]
    public void H_shows_the_hit_areas_over_the_character()
    {
        Skip.If(display.Name is null, display.Missing);
        using WindowSession session = OpenViewer(out RigModelComponent rig);
        RigRenderer renderer = rig.SceneObject.GetComponent<RigRenderer>()!;
        session.Step(5);
        // Switches off what moves the character by itself, then runs 60 frames so that movement
        // under way can settle. Otherwise idle motion would be counted as pixels changed by the
        // hit areas.
        rig.Instance!.BreathEnabled = false;
        rig.Instance.BlinkEnabled = false;
        rig.Instance.PhysicsEnabled = false;
        rig.SceneObject.GetComponent<GazeController>()!.Following = false;
        session.Step(60);
        Image without = session.Capture();
        // No Step comes between the switch and the capture, so the test relies on Capture drawing
        // a new frame.
        renderer.ShowHitAreas = true;
        Image with = session.Capture();

        renderer.ShowHitAreas = false;
        Image again = session.Capture();

        int shown = CountDiffering(without, with, 0, 0, session.Width, session.Height);
        int hidden = CountDiffering(without, again, 0, 0, session.Width, session.Height);
        Assert.True(shown > 5000, $"showing the hit areas changed {shown} pixels");
        // Leaves room for slight leftover movement, below a twentieth of what showing changed:
        // with 6000 pixels shown, 299 still differing pass and 300 fail.
        Assert.True(hidden * 20 < shown, $"hiding them again left {hidden} pixels changed (showing changed {shown})");
    }

    [SkippableFact]
    public void A_click_on_the_head_plays_the_head_rows_first_motion_and_tells_the_host_and_a_click_beside_the_character_does_nothing()
    {
        Skip.If(display.Name is null, display.Missing);
        string? xdotool = XDisplay.FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool)");
        RecordingHost host = RecordingHost.Install();
        using WindowSession session = OpenViewer(out RigModelComponent rig);
        session.Step(5);
        string window = session.WindowId(xdotool);
        // Drops texts sent during loading or left by an earlier test, so that the single 2001
        // report below can only come from this click.
        host.Sent.Clear();
        float armAtRest = rig.Instance!.GetParameter("ArmRA");

        // The head area's centre, from the character's template, as the window system counts pixels.
        Camera camera = Camera.FindMain(session.Runtime)!;
        SceneObject head = rig.SceneObject.Transform.Find("Head")!.SceneObject;
        Vector2[] outline = head.GetComponent<PolygonCollider>()!.Points;
        // Averages the outline's corners in the head's own space, then takes the result to world
        // space. This is the mean of the corners, not of the area, so the outline has to enclose
        // it for the click to land.
        Vector2 centre = Vector2.Transform(outline.Aggregate(Vector2.Zero, (sum, p) => sum + p) / outline.Length, head.Transform.LocalToWorld);
        Vector3 onHead = camera.WorldToScreen(new Vector3(centre, 0f));
        // WorldToScreen counts y from the bottom and Click from the top, hence the flip: 900
        // becomes 300 in a window 1200 high. One frame after the release plus the 20 below make 21
        // frames for the motion to start.
        session.Click(xdotool, window, (int)onHead.X, session.Height - (int)onHead.Y, framesAfter: 1);
        session.Step(20);

        // Row 6000 starts with 5003, the wave: its right arm goes up within half a second.
        JsonElement report = Assert.Single(Texts(host), t => t.GetProperty("msgID").GetInt32() == 2001);
        Assert.Equal(6000, report.GetProperty("touchMotionId").GetInt32());
        Assert.Equal(1, report.GetProperty("friendValue").GetInt32());
        Assert.Equal("wave", rig.SceneObject.GetComponent<MotionController>()!.CurrentClip(0)?.Name);
        Assert.True(rig.Instance.GetParameter("ArmRA") > armAtRest + 0.5f, $"ArmRA {rig.Instance.GetParameter("ArmRA")}, at rest {armAtRest}");

        // Once the wave's sound is over, a click at the window's left edge reaches no touch area.
        session.Step(160);
        // Emptied after the wait, so late texts from the first click cannot fail the check on the
        // second.
        host.Sent.Clear();
        session.Click(xdotool, window, 30, session.Height / 2, framesAfter: 1);
        session.Step(10);
        Assert.Empty(Texts(host));
    }

    /// <summary>
    /// Each text must be valid JSON, or Parse throws. A root element reads from its document, so
    /// the document must stay undisposed while the element is in use.
    /// </summary>
    private static List<JsonElement> Texts(RecordingHost host) => [.. host.Sent.Select(t => JsonDocument.Parse(t).RootElement)];

    /// <summary>
    /// Opens the viewer and passes ownership of the session to the caller, with rig.Instance
    /// already checked for null. Callers test for a display first, since the window is opened
    /// before anything else here.
    /// </summary>
    private WindowSession OpenViewer(out RigModelComponent rig)
    {
        WindowSession session = WindowSession.Open(display, 540, 1200);
        try
        {
            // Before the viewer's scene side looks for its host, which it does once per engine.
            RecordingHost.Install();
            // The session's resources folder is a fresh one; the character comes from the build's own copy.
            string resources = Path.Combine(AppContext.BaseDirectory, "Resources");
            Skip.IfNot(File.Exists(Path.Combine(resources, RigViewerScene.ModelPath + ".model.json")), "the character model is not in the build output");
            // The link takes the place of the resources folder, so nothing may exist at that path
            // yet, and it must be there before the scene load needs the model.
            Directory.CreateSymbolicLink(session.Runtime.App.ResourcesPath, resources);
            Wallmate.Rig.RigAssets.Register();
            RigViewerScene.Register(session.Runtime);
            session.Runtime.Scenes.Load(RigViewerScene.Name);
            session.Step(2);
            // Single throws unless exactly one root object has the character's name, so a scene
            // that loaded wrongly fails here and not later in a test.
            rig = session.Runtime.RootObjects.Single(o => o.Name == RigViewerScene.CharacterObjectName).GetComponent<RigModelComponent>()!;
            Assert.NotNull(rig.Instance);
            return session;
        }
        catch
        {
            // A skip is an exception too and passes through here. The caller has no session to
            // dispose yet, and a window left open would get in the way of the next test, as the
            // process can have only one.
            session.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Holds the pointer at a window position for 40 frames, giving the head time to turn, then
    /// returns the AngleX parameter and the mean x of the face mesh's vertices.
    /// </summary>
    private static (float AngleX, float FaceX) LookAt(WindowSession session, RigModelComponent rig, RigRenderer renderer, int face, int x, int y)
    {
        // The window system moves the pointer and reports it back like a real mouse move.
        for (int i = 0; i < 40; i++)
        {
            RL.SetMousePosition(x, y);
            session.Step();
        }

        Mesh mesh = renderer.MeshRenderers[face].Mesh!;
        float sum = 0f;
        foreach (Vector3 p in mesh.Positions)
        {
            sum += p.X;
        }

        return (rig.Instance!.GetParameter("AngleX"), sum / mesh.VertexCount);
    }

    /// <summary>
    /// Counts pixels whose red, green and blue differences add up to more than 24: 8 in each
    /// channel is ignored, 9 in each (27) counts. The region leaves out x1 and y1 and must lie
    /// inside both images.
    /// </summary>
    private static int CountDiffering(Image a, Image b, int x0, int y0, int x1, int y1)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (Pixels.Distance(a.GetPixel(x, y), b.GetPixel(x, y)) > 24)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
