/*
 * Checks how a zoom event moves the main camera and scales the background to a named framing.
 * Scene builds the objects the zoom acts on but runs no frame; Zoom raises the event and then runs
 * one. That frame counts towards the glide, so a further three complete four frames of 0.05 s, or
 * 0.2 s.
 */
using System.Numerics;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Imaging;

public sealed class FocusZoomTests
{
    private static (SceneSide Side, Wallmate.Engine.Rendering.Camera Main, Transform Bg, SceneObject Character) Scene()
    {
        var side = new SceneSide(frameStep: 0.05);
        var camera = new SceneObject(side.Runtime, "Main Camera");
        Wallmate.Engine.Rendering.Camera main = camera.AddComponent<Wallmate.Engine.Rendering.Camera>();
        main.OrthographicSize = 0.65f;
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        var space = new SceneObject(side.Runtime, "GameSpace");
        Transform bg = space.CreateChild("Canvas").CreateChild("bg").Transform;
        // The character starts off the origin so that a test can see the component move it there.
        var character = new SceneObject(side.Runtime, "character");
        character.Transform.LocalPosition = new Vector3(1, 2, 3);
        character.AddComponent<Ctrl_ScaleCamera>();
        return (side, main, bg, character);
    }

    private static void Zoom(SceneSide side, string step)
    {
        GameEvent.TriggerEvent(new EventData(GameEventID.缩放相机, step), true);
        side.Step();
    }

    [Fact]
    public void Two_x_lands_on_its_framing_after_a_fifth_of_a_second()
    {
        (SceneSide side, var main, Transform bg, SceneObject character) = Scene();
        using (side)
        {
            // No frame has run yet, so the position was reset while the component was being added.
            Assert.Equal(Vector3.Zero, character.Transform.LocalPosition);
            Zoom(side, "2X");
            side.Step(3);

            // Guards the timing itself: the framing must be reached before a fifth frame could
            // have run.
            Assert.True(side.Runtime.Time.Time < 0.25f);
            Assert.Equal(0.35f, main.OrthographicSize, 5);
            Assert.Equal(new Vector3(0, 0.29f, -10), main.Transform.LocalPosition);
            Assert.Equal(new Vector3(1.1f), bg.LocalScale);
            Assert.False(character.GetComponent<Ctrl_ScaleCamera>()!.isPlay);
        }
    }

    [Theory]
    [InlineData("3X")]
    [InlineData("2x")]
    [InlineData("")]
    public void An_unknown_step_glides_to_the_whole_character(string step)
    {
        (SceneSide side, var main, Transform bg, _) = Scene();
        using (side)
        {
            // Going to 5X first moves the camera away from the whole-character framing; without it
            // the final values could hold with no glide at all.
            Zoom(side, "5X");
            side.Step(4);
            Assert.Equal(0.2f, main.OrthographicSize, 5);

            Zoom(side, step);
            side.Step(4);

            Assert.Equal(0.65f, main.OrthographicSize, 5);
            Assert.Equal(new Vector3(0, 0, -10), main.Transform.LocalPosition);
            Assert.Equal(Vector3.One, bg.LocalScale);
        }
    }

    [Fact]
    public void The_glide_covers_a_growing_share_of_what_is_left_each_frame()
    {
        (SceneSide side, var main, _, _) = Scene();
        using (side)
        {
            // The expected size is 0.65 - 0.45 × 0.25 = 0.5375, the quarter being 0.05 s out of
            // 0.2 s.
            Zoom(side, "5X");

            // After one 0.05 s frame: a quarter of the way from 0.65 to 0.2.
            Assert.Equal(0.65f + ((0.2f - 0.65f) * 0.25f), main.OrthographicSize, 5);
        }
    }
}
