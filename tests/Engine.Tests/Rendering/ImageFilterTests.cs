/*
 * Checks how image filters on a camera are chained: the camera draws into a temporary texture,
 * each active filter reads the previous one's output, and the last writes to the camera's target
 * or the window. RecordingFilter notes its calls in a static list in the order they run, and the
 * tests compare that list with the recorded draw commands. Filters that are disabled or idle drop
 * out of the chain. The last test looks at the commands of the real blur filter instead.
 */
using Wallmate.Engine.Headless;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Rendering;
using Wallmate.Engine.Rendering.Filters;
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests.Rendering;

public sealed class ImageFilterTests
{
    /// <summary>
    /// The call list is static and outlives a test. xUnit creates a new instance of the class for
    /// each test, so clearing it here gives each one an empty list.
    /// </summary>
    public ImageFilterTests() => RecordingFilter.Calls.Clear();

    [Fact]
    public void Filters_run_in_component_order_chained_from_the_cameras_picture_to_its_target()
    {
        using var engine = new TestEngine(80, 40);
        var target = new RenderTexture(80, 40);
        Camera camera = CameraOrderTests.AddCamera(engine, "Main Camera", 0, new Color32(4, 4, 4));
        camera.TargetTexture = target;
        camera.SceneObject.AddComponent<RecordingFilter>().Name = "first";
        camera.SceneObject.AddComponent<RecordingFilter>().Name = "second";
        camera.SceneObject.AddComponent<RecordingFilter>().Name = "third";

        engine.Step();

        Assert.Equal(["first", "second", "third"], RecordingFilter.Calls.Select(c => c.Name));
        (_, RenderTexture picture, RenderTexture afterFirst) = RecordingFilter.Calls[0];
        // Each destination must be the very same texture as the next source. If they differed, a
        // filter's result would be lost on the way.
        Assert.Same(afterFirst, RecordingFilter.Calls[1].Source);
        Assert.Same(RecordingFilter.Calls[1].Destination, RecordingFilter.Calls[2].Source);
        Assert.Same(target, RecordingFilter.Calls[2].Destination);
        Assert.All(RecordingFilter.Calls, c => Assert.Equal((80, 40), (c.Source.Width, c.Source.Height)));
        Assert.True(picture.IsTemporary);

        // The camera drew into the first source; the chain's copies carried its picture to the target.
        Assert.Contains((picture, new Color32(4, 4, 4)), Recorded.Clears(engine.Backend));
        Assert.Equal(new Color32(4, 4, 4), engine.Backend.Recorded.ReadPixels(target).GetPixel(3, 3));
        // The textures borrowed for the chain must be back by the end of the frame, or each frame
        // would have to create more.
        Assert.Equal(0, engine.Runtime.Rendering.TemporariesLent);
    }

    [Fact]
    public void A_window_cameras_last_filter_writes_the_window_and_steady_frames_reuse_the_temporaries()
    {
        using var engine = new TestEngine(60, 30);
        Camera camera = CameraOrderTests.AddCamera(engine, "Main Camera", 0, Color32.Black);
        camera.SceneObject.AddComponent<RecordingFilter>().Name = "only";

        engine.Step();
        // The count is taken after the first frame, which has to create the temporaries. Five more
        // frames must then leave it unchanged.
        int made = engine.Runtime.Rendering.TemporariesCreated;
        engine.Step(5);

        RenderTexture destination = RecordingFilter.Calls[0].Destination;
        Assert.Same(engine.Runtime.Rendering.WindowTarget, destination);
        Assert.Equal((60, 30), (destination.Width, destination.Height));
        DrawCommand blit = Assert.Single(Recorded.Of(engine.Backend, DrawCommandKind.Blit));
        // The filter is handed WindowTarget as a real texture object with a size, but a blit into
        // it is recorded with a null target, which stands for the window.
        Assert.Null(blit.Target);
        Assert.Equal(made, engine.Runtime.Rendering.TemporariesCreated);
    }

    [Fact]
    public void A_disabled_filter_is_skipped_and_a_failing_one_is_logged_without_stopping_the_chain()
    {
        using var engine = new TestEngine(40, 40);
        using var log = new LogCapture();
        Camera camera = CameraOrderTests.AddCamera(engine, "Main Camera", 0, Color32.Black);
        RecordingFilter off = camera.SceneObject.AddComponent<RecordingFilter>();
        off.Name = "off";
        off.Enabled = false;
        RecordingFilter failing = camera.SceneObject.AddComponent<RecordingFilter>();
        failing.Name = "failing";
        // The filter notes its call and then throws before its blit, so it appears in the list
        // although it writes no picture.
        failing.Fails = true;
        camera.SceneObject.AddComponent<RecordingFilter>().Name = "after";

        engine.Step();

        Assert.Equal(["failing", "after"], RecordingFilter.Calls.Select(c => c.Name));
        // The log entry names the filter's type and method along with the exception's message, and
        // appears once for the one frame drawn.
        Assert.Single(log.ErrorsWith("RecordingFilter.OnImageFilter", "filter failed"));
    }

    [Fact]
    public void Filters_with_nothing_to_do_are_left_out_and_with_none_left_the_camera_draws_straight_to_the_window()
    {
        using var engine = new TestEngine(40, 40);
        Camera camera = CameraOrderTests.AddCamera(engine, "Main Camera", 0, new Color32(9, 9, 9));
        RecordingFilter idle = camera.SceneObject.AddComponent<RecordingFilter>();
        idle.Name = "idle";
        // An idle filter stays enabled but reports through FiltersImage that it would change
        // nothing. That takes it out of the chain before it is called.
        idle.Idle = true;
        RecordingFilter busy = camera.SceneObject.AddComponent<RecordingFilter>();
        busy.Name = "busy";

        engine.Step();
        Assert.Equal(["busy"], RecordingFilter.Calls.Select(c => c.Name));

        // Drops the first step's call, so that an empty list below speaks for the second step
        // only.
        RecordingFilter.Calls.Clear();
        busy.Idle = true;
        engine.Step();

        Assert.Empty(RecordingFilter.Calls);
        Assert.Empty(Recorded.Of(engine.Backend, DrawCommandKind.Blit));
        // The null target shows that the camera cleared the window itself, with no temporary
        // texture or final copy in between.
        Assert.Equal([(null, new Color32(9, 9, 9))], Recorded.Clears(engine.Backend));
    }

    [Fact]
    public void The_blur_filter_blurs_small_in_two_passes_and_widens_with_the_blur_size()
    {
        using var engine = new TestEngine(400, 200);
        Camera camera = CameraOrderTests.AddCamera(engine, "Main Camera", 0, Color32.Black);
        BlurFilter blur = camera.SceneObject.AddComponent<BlurFilter>();
        // A downsample of 1 halves each side, so the 400 x 200 picture is blurred at 200 x 100.
        blur.Downsample = 1;
        blur.BlurSize = 2.5f;
        blur.Area = new Rect(0, 0, 0.5f, 1);

        engine.Step();

        List<DrawCommand> blits = [.. Recorded.Of(engine.Backend, DrawCommandKind.Blit)];
        // The five blits are the copy to the small texture, the horizontal pass, the vertical
        // pass, the sharp picture to the window, and the blurred picture over the chosen area.
        Assert.Equal(5, blits.Count);
        Assert.Equal((200, 100), (blits[0].Target!.Width, blits[0].Target!.Height));
        Assert.Equal([Shader.ImageBlurName, Shader.ImageBlurName], blits.Skip(1).Take(2).Select(b => b.ShaderName));
        Assert.Equal([0, 1], blits.Skip(1).Take(2).Select(b => b.Pass));
        Assert.Equal(2.5f, blits[1].Floats[BlurFilter.BlurSizeProperty]);

        // The sharp picture is copied whole, then the blurred one over the left half of the window.
        Assert.Null(blits[3].Target);
        Assert.Equal(Rect.Unit, blits[3].Area);
        // Area is given in fractions of the target, so a width of 0.5 covers the left half. It
        // must come after the sharp copy, which would otherwise paint over it.
        Assert.Equal(new Rect(0, 0, 0.5f, 1), blits[4].Area);
    }
}
