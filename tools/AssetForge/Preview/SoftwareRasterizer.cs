/*
 * Renders a posed rig into per-pixel colour and alpha buffers, then lays them over a gradient as
 * an Image. Set the transform first, through Fit or the Scale and offset properties, because Draw
 * applies it while filling pixels. Draw sends each visible mesh through Rasterize, which samples
 * the texture and hands every covered pixel to a callback; one callback builds the mask, another
 * blends colour. The buffers are not cleared between Draw calls, so a second call paints over the
 * first.
 */
using Wallmate.Engine.Imaging;
using Wallmate.Rig.Model;
using Wallmate.Rig.Runtime;

namespace Wallmate.Tools.AssetForge.Preview;

/// <summary>
/// Draws an evaluated model on the CPU: textured triangles in draw order, bilinear sampling, straight-alpha
/// blending over a backdrop, masks as a coverage buffer. Slow and simple; it exists so the art can be judged
/// and tested without a window.
/// </summary>
internal sealed class SoftwareRasterizer(int width, int height)
{
    /// <summary>
    /// The four buffers are row-major, indexed by y * Width + x, and start at zero, meaning nothing
    /// drawn.
    /// </summary>
    private readonly double[] red = new double[width * height];
    private readonly double[] green = new double[width * height];
    private readonly double[] blue = new double[width * height];
    private readonly double[] alpha = new double[width * height];

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>Model units to pixels: x' = x * Scale + OffsetX.</summary>
    public double Scale { get; set; } = 1;

    public double OffsetX { get; set; }

    public double OffsetY { get; set; }

    /// <summary>Fits a model-space box into the picture with a margin.</summary>
    public void Fit(double x0, double y0, double x1, double y1, double margin)
    {
        // The tighter axis sets one scale for both, so nothing is stretched. A 600 by 1420 box in
        // a 720 by 1040 picture with margin 10 gives min(700 / 600, 1020 / 1420), about 0.718.
        Scale = Math.Min((Width - (2 * margin)) / (x1 - x0), (Height - (2 * margin)) / (y1 - y0));
        // Maps the box's centre to the picture's centre, which splits the slack on the looser axis
        // evenly.
        OffsetX = (Width / 2.0) - ((x0 + x1) / 2 * Scale);
        OffsetY = (Height / 2.0) - ((y0 + y1) / 2 * Scale);
    }

    /// <summary>Draws every visible mesh; <paramref name="textures"/> by file name.</summary>
    public void Draw(RigModelInstance instance, IReadOnlyDictionary<string, Image> textures)
    {
        // One buffer serves all masked meshes in turn, so it must be cleared before each use or
        // the previous mesh's mask would leak through.
        double[] mask = new double[Width * Height];
        // Each mesh is blended over those before it, so this order decides what ends up in front.
        foreach (int index in instance.DrawOrder)
        {
            RigMeshState mesh = instance.Meshes[index];
            if (!mesh.IsVisible)
            {
                continue;
            }

            Image texture = textures[mesh.Texture];
            double[]? coverage = null;
            if (mesh.Masks.Count > 0)
            {
                Array.Clear(mask);
                foreach (int m in mesh.Masks)
                {
                    // Keeping the maximum makes several masks act as a union: coverages 0.5 and
                    // 0.8 on one pixel give 0.8. The mask mesh's own visibility and opacity are
                    // not consulted here.
                    Rasterize(instance.Meshes[m], textures[instance.Meshes[m].Texture], (i, _, _, _, a) => mask[i] = Math.Max(mask[i], a));
                }

                coverage = mask;
            }

            double opacity = mesh.Opacity;
            Rasterize(mesh, texture, (i, r, g, b, a) =>
            {
                // A null coverage means the mesh has no masks and counts as 1; a masked mesh gets
                // 0 outside its masks and is dropped by the test below.
                a *= opacity * (coverage?[i] ?? 1);
                if (a <= 0)
                {
                    return;
                }

                red[i] += (r - red[i]) * a;
                green[i] += (g - green[i]) * a;
                blue[i] += (b - blue[i]) * a;
                // Each layer closes part of the remaining gap to 1, so two layers of 0.5 give 0.75
                // and the sum cannot pass 1.
                alpha[i] += (1 - alpha[i]) * a;
            });
        }
    }

    /// <summary>How many pixels the model covered (alpha above one half).</summary>
    public int CoveredPixels() => alpha.Count(a => a > 0.5);

    /// <summary>The picture over a vertical gradient backdrop, so a person sees the edges.</summary>
    public Image ToImage((double R, double G, double B) top, (double R, double G, double B) bottom)
    {
        var image = new Image(Width, Height);
        for (int y = 0; y < Height; y++)
        {
            // The first row is exactly the top colour; the last stops one step short of the bottom
            // colour.
            double t = (double)y / Height;
            double br = top.R + ((bottom.R - top.R) * t), bg = top.G + ((bottom.G - top.G) * t), bb = top.B + ((bottom.B - top.B) * t);
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width) + x;
                double a = alpha[i];
                int o = i * 4;
                image.Pixels[o] = ToByte((br * (1 - a)) + (red[i] * a));
                image.Pixels[o + 1] = ToByte((bg * (1 - a)) + (green[i] * a));
                image.Pixels[o + 2] = ToByte((bb * (1 - a)) + (blue[i] * a));
                image.Pixels[o + 3] = 255;
            }
        }

        return image;
    }

    /// <summary>
    /// Receives a buffer index and a sampled colour that is not multiplied by its alpha; Rasterize
    /// calls it only when alpha is above zero.
    /// </summary>
    private delegate void PixelSink(int index, double r, double g, double b, double a);

    private void Rasterize(RigMeshState mesh, Image texture, PixelSink sink)
    {
        ReadOnlySpan<float> p = mesh.Positions;
        ReadOnlySpan<float> uv = mesh.Uvs;
        ReadOnlySpan<ushort> tris = mesh.Triangles;
        // Three indices make a triangle; one or two left over at the end are ignored.
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            double ax = (p[a * 2] * Scale) + OffsetX, ay = (p[(a * 2) + 1] * Scale) + OffsetY;
            double bx = (p[b * 2] * Scale) + OffsetX, by = (p[(b * 2) + 1] * Scale) + OffsetY;
            double cx = (p[c * 2] * Scale) + OffsetX, cy = (p[(c * 2) + 1] * Scale) + OffsetY;
            // Twice the signed area, its sign depending on the winding. Dividing the weights by it
            // makes them positive inside for either winding, so mirrored triangles are drawn too.
            double area = ((bx - ax) * (cy - ay)) - ((by - ay) * (cx - ax));
            // A collapsed triangle covers nothing and would make the divisions below blow up.
            if (Math.Abs(area) < 1e-9)
            {
                continue;
            }

            // Clamping the bounds to the picture keeps the buffer index valid; a triangle wholly
            // outside leaves an empty loop.
            int x0 = Math.Max(0, (int)Math.Floor(Math.Min(ax, Math.Min(bx, cx))));
            int x1 = Math.Min(Width - 1, (int)Math.Ceiling(Math.Max(ax, Math.Max(bx, cx))));
            int y0 = Math.Max(0, (int)Math.Floor(Math.Min(ay, Math.Min(by, cy))));
            int y1 = Math.Min(Height - 1, (int)Math.Ceiling(Math.Max(ay, Math.Max(by, cy))));
            for (int y = y0; y <= y1; y++)
            {
                double py = y + 0.5;
                for (int x = x0; x <= x1; x++)
                {
                    double px = x + 0.5;
                    // Each weight is the area of the triangle formed by the pixel centre and the
                    // opposite edge, over the whole: w0 is 1 at corner a and 0 along the edge from
                    // b to c.
                    double w0 = (((bx - px) * (cy - py)) - ((by - py) * (cx - px))) / area;
                    double w1 = (((cx - px) * (ay - py)) - ((cy - py) * (ax - px))) / area;
                    double w2 = 1 - w0 - w1;
                    // Pixel centres on a shared edge belong to exactly one of its triangles.
                    if (w0 < 0 || w1 < 0 || w2 < 0 || (w0 == 0 && w1 == 0))
                    {
                        continue;
                    }

                    double u = (w0 * uv[a * 2]) + (w1 * uv[b * 2]) + (w2 * uv[c * 2]);
                    double v = (w0 * uv[(a * 2) + 1]) + (w1 * uv[(b * 2) + 1]) + (w2 * uv[(c * 2) + 1]);
                    (double r, double g, double bl, double al) = Sample(texture, u, v);
                    if (al > 0)
                    {
                        sink((y * Width) + x, r, g, bl, al);
                    }
                }
            }
        }
    }

    private static (double R, double G, double B, double A) Sample(Image texture, double u, double v)
    {
        // The half-texel shift puts texel centres on whole numbers: in a texture 4 wide, u = 0.125
        // gives fx = 0, exactly the first texel.
        double fx = (u * texture.Width) - 0.5, fy = (v * texture.Height) - 0.5;
        // Floor, unlike a plain cast, rounds negatives down: u = 0 gives fx = -0.5, so ix = -1 and
        // tx = 0.5.
        int ix = (int)Math.Floor(fx), iy = (int)Math.Floor(fy);
        double tx = fx - ix, ty = fy - iy;
        double r = 0, g = 0, b = 0, a = 0;
        for (int k = 0; k < 4; k++)
        {
            // The low bit of k steps right and the high bit steps down, visiting the 2 by 2
            // neighbourhood. Clamping repeats the border texels outside the texture.
            int sx = Math.Clamp(ix + (k & 1), 0, texture.Width - 1), sy = Math.Clamp(iy + (k >> 1), 0, texture.Height - 1);
            double w = ((k & 1) == 1 ? tx : 1 - tx) * ((k >> 1) == 1 ? ty : 1 - ty);
            int o = ((sy * texture.Width) + sx) * 4;
            // Weighting colour by alpha stops transparent texels from tinting the result.
            double sa = texture.Pixels[o + 3] / 255.0 * w;
            r += texture.Pixels[o] / 255.0 * sa;
            g += texture.Pixels[o + 1] / 255.0 * sa;
            b += texture.Pixels[o + 2] / 255.0 * sa;
            a += sa;
        }

        // Undoes that weighting: an opaque red texel and a transparent one at equal weight sum to
        // r = 0.5, a = 0.5, and return full red at half alpha.
        return a <= 0 ? (0, 0, 0, 0) : (r / a, g / a, b / a, a);
    }

    /// <summary>
    /// Without the clamp, a value outside 0 to 1 would not fit the byte.
    /// </summary>
    private static byte ToByte(double v) => (byte)Math.Round(Math.Clamp(v, 0, 1) * 255);
}
