/*
 * Checks the camera's blur effect against a Gaussian computed on the CPU. The test draws a
 * hard-edged picture at one texel per pixel, captures it sharp, sets the blur strength and
 * captures again. The reference is made from the sharp capture, not from the source picture, so
 * whatever plain drawing does to the colours affects both sides alike. Picture, window and
 * reference share one size, which lets pixels be compared index by index.
 */
using System.Numerics;
using Wallmate.Engine;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Rendering;
using Wallmate.Render.Tests.Support;

namespace Wallmate.Render.Tests;

[Collection(DisplayCollection.Name)]
public sealed class SceneBlurTests(XDisplay display)
{
    private const int Width = 320;
    private const int Height = 240;

    /// <summary>Hard edges of every kind: black bars and text-like strokes on white, a fine checkerboard, a red block.</summary>
    private static Engine.Imaging.Image SharpPicture()
    {
        var image = new Engine.Imaging.Image(Width, Height);
        image.Fill(Color32.White);
        void Box(int x0, int y0, int w, int h, Color32 c)
        {
            for (int y = y0; y < y0 + h; y++)
            {
                for (int x = x0; x < x0 + w; x++)
                {
                    // Four bytes a pixel, row by row: (21, 50) starts at (50 * 320 + 21) * 4 =
                    // 64084. Nothing is clipped, so a box past the right edge would run on into
                    // the next row.
                    int at = ((y * Width) + x) * 4;
                    (image.Pixels[at], image.Pixels[at + 1], image.Pixels[at + 2], image.Pixels[at + 3]) = (c.R, c.G, c.B, 255);
                }
            }
        }

        for (int i = 0; i < 12; i++)
        {
            // Widths cycle through 3, 4 and 5 at a pitch of 11, leaving gaps of 8, 7 and 6 pixels;
            // the last bar ends before x = 146.
            Box(20 + (i * 11), 30, 3 + (i % 3), 40, Color32.Black);
        }

        for (int y = 0; y < 60; y += 4)
        {
            for (int x = 0; x < 80; x += 4)
            {
                // Squares whose column and row numbers add up to an even number are black: (0, 0)
                // and (4, 4) are, (4, 0) stays white.
                if (((x + y) / 4 % 2) == 0)
                {
                    Box(200 + x, 20 + y, 4, 4, Color32.Black);
                }
            }
        }

        Box(60, 130, 90, 70, new Color32(220, 20, 20));
        Box(190, 150, 100, 4, Color32.Black);
        return image;
    }

    /// <summary>
    /// A separable Gaussian of the picture on the CPU (edges clamped), with the spread the filter's steps add up
    /// to: three rounds of two passes at deviation s (half-size texels, 2 pixels each) plus about one pixel of
    /// variance from halving and growing the picture again.
    /// </summary>
    private static Engine.Imaging.Image Gaussian(Engine.Imaging.Image source, float blurValue)
    {
        // Variances add up: a deviation of 2s pixels gives 4s² a pass, and three passes along each
        // axis give 12s². For 3 that makes sigma about 10.44 and, at four sigmas, a radius of 42.
        double sigma = Math.Sqrt((12.0 * blurValue * blurValue) + 1.0);
        int radius = (int)Math.Ceiling(sigma * 4);
        double[] kernel = [.. Enumerable.Range(-radius, (2 * radius) + 1).Select(i => Math.Exp(-(i * i) / (2 * sigma * sigma)))];
        double total = kernel.Sum();
        // Kept as unrounded doubles with three channels a pixel, so rounding happens once, after
        // the vertical pass. The stride here is therefore 3, against 4 in the images.
        double[] across = new double[Width * Height * 3];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                for (int c = 0; c < 3; c++)
                {
                    double sum = 0;
                    for (int k = -radius; k <= radius; k++)
                    {
                        // Samples past the border repeat the edge pixel, so the full kernel weight
                        // is used everywhere and dividing by total keeps flat areas at their
                        // value.
                        int sx = Math.Clamp(x + k, 0, Width - 1);
                        sum += kernel[k + radius] * source.Pixels[(((y * Width) + sx) * 4) + c];
                    }

                    across[(((y * Width) + x) * 3) + c] = sum / total;
                }
            }
        }

        var result = new Engine.Imaging.Image(Width, Height);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                for (int c = 0; c < 3; c++)
                {
                    double sum = 0;
                    for (int k = -radius; k <= radius; k++)
                    {
                        int sy = Math.Clamp(y + k, 0, Height - 1);
                        sum += kernel[k + radius] * across[(((sy * Width) + x) * 3) + c];
                    }

                    result.Pixels[(((y * Width) + x) * 4) + c] = (byte)Math.Clamp(Math.Round(sum / total), 0, 255);
                }

                result.Pixels[(((y * Width) + x) * 4) + 3] = 255;
            }
        }

        return result;
    }

    [SkippableTheory]
    [InlineData(3f)]
    [InlineData(1.5f)]
    [InlineData(0.6f)]
    public void The_blurred_picture_stays_close_to_a_true_gaussian_of_the_sharp_one_at_every_strength(float blurValue)
    {
        Skip.If(display.Name is null, display.Missing);
        using WindowSession session = WindowSession.Open(display, Width, Height);
        Camera camera = new SceneObject(session.Runtime, "Main Camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        // Half the view's height in world units: 1.2, so 2.4 units fill 240 pixels. That matches
        // the sprite's 100 pixels per unit and avoids rescaling.
        camera.OrthographicSize = Height / 200f;
        UsePostRender blur = camera.SceneObject.AddComponent<UsePostRender>();
        var picture = new Texture("sharp", SharpPicture());
        new SceneObject(session.Runtime, "picture").AddComponent<SpriteRenderer>().Sprite = Sprite.Create(picture, 100f);
        session.Step();
        Engine.Imaging.Image sharp = session.Capture();

        blur.blurValue = blurValue;
        blur.lerpTime = blurValue / blur.BlurSize;
        Engine.Imaging.Image blurred = session.Capture();
        Engine.Imaging.Image reference = Gaussian(sharp, blurValue);

        long sum = 0;
        int worst = 0;
        // Steps over whole pixels and compares three channels, leaving alpha out.
        for (int i = 0; i < Width * Height * 4; i += 4)
        {
            for (int c = 0; c < 3; c++)
            {
                int d = Math.Abs(blurred.Pixels[i + c] - reference.Pixels[i + c]);
                sum += d;
                worst = Math.Max(worst, d);
            }
        }

        double mean = sum / (Width * Height * 3.0);
        // Pixel (21, 50) lies in the first black bar. Had the picture been missing or upside down,
        // it would not be black, and two blank captures could not pass as a good match.
        Assert.True(Pixels.Distance(sharp.GetPixel(21, 50), Color32.Black) < 30, "the sharp capture shows the picture");
        // The mean catches a wrong overall spread, while the worst value catches a local flaw that
        // 230400 channel values would average away.
        Assert.True(mean < 1.0 && worst < 14, $"blur {blurValue}: mean difference {mean:F2}, worst {worst} from the CPU Gaussian");
    }
}
