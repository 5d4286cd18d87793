/*
 * Renders the gallery scene in a window and checks captured frames for the blurred area, the
 * second camera's picture and a JPEG round trip. OpenGallery does the shared set-up and runs a few
 * frames before a test captures. The seam, the raw image's rectangle and its colours are worked
 * out from GalleryScene's values and so follow changes there, while the background band's limits
 * are fixed fractions that must be kept clear of text and UI by hand.
 */
using System.Numerics;
using Wallmate.Demos;
using Wallmate.Engine.Imaging;
using Wallmate.Render.Tests.Support;

namespace Wallmate.Render.Tests;

[Collection(DisplayCollection.Name)]
public sealed class GalleryTests(XDisplay display)
{
    [SkippableFact]
    public void The_blurred_half_of_the_gallery_has_clearly_less_edge_energy_than_the_sharp_half()
    {
        using WindowSession session = OpenGallery(540, 1200, frames: 5);

        Image frame = session.Capture();

        // A band of background only (between the world text and the UI at the bottom), either side of the seam.
        int top = (int)(frame.Height * 0.40);
        int bottom = (int)(frame.Height * 0.62);
        int seam = (int)(frame.Width * GalleryScene.BlurredArea.Width);
        // Eight pixels on either side of the seam are left out, so the border of the blurred area
        // counts for neither half.
        long blurred = Pixels.EdgeEnergy(frame, 0, top, seam - 8, bottom);
        long sharp = Pixels.EdgeEnergy(frame, seam + 8, top, frame.Width, bottom);
        // The blurred half must have less than a third of the sharp half's energy: 100 against 300
        // fails, 100 against 301 passes.
        Assert.True(blurred * 3 < sharp, $"edge energy blurred {blurred}, sharp {sharp}");
        Assert.True(sharp > 0);
    }

    [SkippableFact]
    public void The_raw_image_shows_the_second_cameras_picture()
    {
        using WindowSession session = OpenGallery(540, 1200, frames: 5);

        Image frame = session.Capture();

        // The raw image's rectangle in window pixels (canvas units scale with the window's height).
        float scale = session.Height / GalleryScene.ReferenceHeight;
        Vector2 size = GalleryScene.RawImageSize * scale;
        // Works with y counted from the bottom, starting at the window's bottom right corner. With
        // width 540, scale 1, inset (20, 30) and size (100, 50), it goes from (540, 0) to (520,
        // 30) and up to (520, 80), which makes min (420, 30).
        Vector2 max = new Vector2(session.Width, 0) + (new Vector2(-GalleryScene.RawImageInset.X, GalleryScene.RawImageInset.Y) * scale) + new Vector2(0, size.Y);
        Vector2 min = max - size;
        Vector2 centre = (min + max) / 2;
        Color32[] corners =
        [
            Pixels.AtFromBottom(frame, min.X + 8, min.Y + 8),
            Pixels.AtFromBottom(frame, max.X - 8, min.Y + 8),
            Pixels.AtFromBottom(frame, max.X - 8, max.Y - 8),
            Pixels.AtFromBottom(frame, min.X + 8, max.Y - 8),
        ];
        Assert.All(corners, c => Assert.True(Pixels.Distance(c, GalleryScene.SecondViewBackground) < 30, $"corner {c}"));
        Color32 middle = Pixels.AtFromBottom(frame, centre.X, centre.Y);
        Assert.True(Pixels.Distance(middle, GalleryScene.SecondViewSquare) < 30, $"centre {middle}");

        // Just outside the rectangle is the main camera's picture, not the second camera's.
        Color32 outside = Pixels.AtFromBottom(frame, min.X - 6, centre.Y);
        // The limit of 60 is twice the 30 allowed for a match, so a colour close to the second
        // view's background cannot slip through.
        Assert.True(Pixels.Distance(outside, GalleryScene.SecondViewBackground) > 60, $"outside {outside}");
    }

    [SkippableFact]
    public void A_jpeg_of_a_capture_at_quality_75_decodes_back_to_the_windows_size()
    {
        using WindowSession session = OpenGallery(360, 640, frames: 3);

        Image frame = session.Capture();
        byte[] jpeg = ImageCodec.EncodeJpeg(frame, 75);
        Image decoded = ImageCodec.Decode(jpeg);

        Assert.Equal((session.Width, session.Height), (frame.Width, frame.Height));
        Assert.Equal((frame.Width, frame.Height), (decoded.Width, decoded.Height));
        // A JPEG stream begins with the bytes FF D8, its start-of-image marker.
        Assert.Equal((byte)0xFF, jpeg[0]);
        Assert.Equal((byte)0xD8, jpeg[1]);
        // JPEG is lossy, so the mean over 500 pixels is judged and not each one. The steps of 37
        // and 53 scatter the samples the same way on each run: at 360 by 640, i = 10 gives (10,
        // 530).
        double error = Enumerable.Range(0, 500).Average(i =>
        {
            int x = (i * 37) % frame.Width;
            int y = (i * 53) % frame.Height;
            return Pixels.Distance(frame.GetPixel(x, y), decoded.GetPixel(x, y));
        });
        Assert.True(error < 40, $"mean difference {error}");
    }

    /// <summary>A window showing the gallery after a few frames; skips the test when there is no display.</summary>
    private WindowSession OpenGallery(int width, int height, int frames)
    {
        // Skip.If throws to end the test, so callers have to be marked SkippableFact for it to
        // count as skipped and not as failed.
        Skip.If(display.Name is null, display.Missing);
        WindowSession session = WindowSession.Open(display, width, height);
        GalleryScene.Register(session.Runtime);
        // Load finds the scene by name, so Register has to come first. The caller owns the
        // returned session and disposes it.
        session.Runtime.Scenes.Load(GalleryScene.Name);
        session.Step(frames);
        return session;
    }
}
