/*
 * Checks that a texture marked as not readable gives up its pixels in memory once drawn, yet keeps
 * its size, stays on screen and accepts new pixels. The test draws a sprite, captures it twice,
 * then replaces the image and captures again, so the order of frames and assertions is part of
 * what is tested.
 */
using System.Numerics;
using Wallmate.Engine;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Rendering;
using Wallmate.Render.Tests.Support;

namespace Wallmate.Render.Tests;

[Collection(DisplayCollection.Name)]
public sealed class DrawOnlyTextureTests(XDisplay display)
{
    [SkippableFact]
    public void A_draw_only_picture_lets_its_pixels_go_after_the_upload_keeps_its_size_and_is_still_drawn()
    {
        Skip.If(display.Name is null, display.Missing);
        using WindowSession session = WindowSession.Open(display, 100, 100);
        Camera camera = new SceneObject(session.Runtime, "Main Camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        // The view is 1 unit high, and the 20 by 10 picture at 10 pixels per unit measures 2 by 1
        // units, so it fills the window and pixel (50, 50) lies inside it.
        camera.OrthographicSize = 0.5f;
        var picture = new Texture("red", 20, 10) { Readable = false };
        // The fill has to come before the first Step, while the pixels are still in memory.
        picture.Image.Fill(new Color32(230, 20, 20));
        SpriteRenderer sprite = new SceneObject(session.Runtime, "picture").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(picture, 10f);

        session.Step();
        Engine.Imaging.Image first = session.Capture();
        Engine.Imaging.Image later = session.Capture();

        Assert.True(picture.PixelsDiscarded);
        Assert.Equal((20, 10), (picture.Width, picture.Height));
        Assert.True(Pixels.Distance(first.GetPixel(50, 50), new Color32(230, 20, 20)) < 20, $"{first.GetPixel(50, 50)}");
        Assert.Equal(first.GetPixel(50, 50), later.GetPixel(50, 50));

        // New pixels bring the texture back in memory and onto the GPU.
        var green = new Engine.Imaging.Image(20, 10);
        green.Fill(new Color32(20, 230, 20));
        picture.ReplaceImage(green);
        Assert.False(picture.PixelsDiscarded);
        Engine.Imaging.Image replaced = session.Capture();
        Assert.True(Pixels.Distance(replaced.GetPixel(50, 50), new Color32(20, 230, 20)) < 20, $"{replaced.GetPixel(50, 50)}");
    }
}
