/*
 * Checks the camera blur fade by running whole frames against a headless backend and reading both
 * the component's state and the recorded draw commands. Scene builds a window, a camera and the
 * blur, then steps once so the tests start from a running scene. Each test owns the returned side
 * and disposes it. Frames last 0.05 s, so the expected strengths follow from the number of steps:
 * ten frames take the blur from 0 to its full 3.
 */
using Wallmate.Engine.Headless;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Imaging;

public sealed class BlurTests
{
    private static (SceneSide Side, UsePostRender Blur) Scene(int width = 1080, int height = 1920)
    {
        var side = new SceneSide(frameStep: 0.05);
        side.Backend.HeadlessWindow.Resize(width, height);
        var camera = new SceneObject(side.Runtime, "Main Camera");
        camera.AddComponent<Wallmate.Engine.Rendering.Camera>();
        UsePostRender blur = camera.AddComponent<UsePostRender>();
        side.Step();
        return (side, blur);
    }

    [Fact]
    public void A_fade_reversed_after_a_quarter_second_rises_to_half_and_falls_back_in_the_same_time()
    {
        (SceneSide side, UsePostRender blur) = Scene();
        using (side)
        {
            blur.OpenBlur(true);
            // Five frames are 0.25 s, half of the fade, so the strength is 5 × 0.3 = 1.5.
            side.Step(5);
            Assert.Equal(1.5f, blur.blurValue, 4);

            blur.OpenBlur(false);
            // Falling uses the same 0.3 a frame: four frames leave 1.5 - 1.2 = 0.3.
            side.Step(4);
            Assert.Equal(0.3f, blur.blurValue, 4);
            side.Step();
            Assert.Equal(0f, blur.blurValue, 5);

            // Tenths of a second do not add up exactly in floats: one more frame may be needed to reach 0.
            side.Step();
            Assert.Equal(0f, blur.blurValue);
            Assert.False(blur.isBlur);
        }
    }

    [Fact]
    public void Opening_a_full_blur_again_is_clamped_in_one_frame()
    {
        (SceneSide side, UsePostRender blur) = Scene();
        using (side)
        {
            blur.OpenBlur(true);
            side.Step(10);
            Assert.Equal(3f, blur.blurValue);

            blur.OpenBlur(true);
            // The strength is already 3, so a single frame must bring lerpTime to its end at 1 and
            // clear isBlur.
            side.Step();

            Assert.Equal(1f, blur.lerpTime);
            Assert.False(blur.isBlur);
        }
    }

    [Fact]
    public void The_picture_is_halved_once_and_blurred_three_times_across_and_down_at_the_strength_in_use()
    {
        (SceneSide side, UsePostRender blur) = Scene(1081, 2341);
        using (side)
        {
            blur.OpenBlur(true);
            side.Step(3);

            List<DrawCommand> blits = [.. side.Backend.Recorded.LastFrame.Where(c => c.Kind == DrawCommandKind.Blit)];
            Assert.Equal(8, blits.Count);
            // The odd window size shows the rounding: 1081 and 2341 halve to 540 and 1170, cut
            // down.
            Assert.Equal((540, 1170), (blits[0].Target!.Width, blits[0].Target!.Height));
            // -1 marks a blit without a material: the halving copy first and the copy to the
            // window last. Between them, passes 0 and 1 alternate three times.
            Assert.Equal([-1, 0, 1, 0, 1, 0, 1, -1], blits.Select(b => b.Material is null ? -1 : b.Pass));
            Assert.All(blits.Skip(1).Take(6), b => Assert.Equal(blur.blurValue, b.Floats!["_blurSize"], 4));
            Assert.Null(blits[^1].Target);
        }
    }

    [Fact]
    public void A_sharp_picture_is_drawn_straight_to_the_window_before_and_after_a_fade()
    {
        (SceneSide side, UsePostRender blur) = Scene();
        using (side)
        {
            side.Step();
            AssertDrawnStraight(side);

            blur.OpenBlur(true);
            side.Step(2);
            Assert.Contains(side.Backend.Recorded.LastFrame, c => c.Kind == DrawCommandKind.Blit);

            blur.OpenBlur(false);
            // Two frames of opening need about two to fall back, so twelve leave ample room for
            // float remainders.
            side.Step(12);
            Assert.Equal(0f, blur.blurValue);
            AssertDrawnStraight(side);
        }

        static void AssertDrawnStraight(SceneSide side)
        {
            Assert.DoesNotContain(side.Backend.Recorded.LastFrame, c => c.Kind == DrawCommandKind.Blit);
            Assert.All(side.Backend.Recorded.LastFrame.Where(c => c.Kind == DrawCommandKind.Clear), c => Assert.Null(c.Target));
        }
    }
}
