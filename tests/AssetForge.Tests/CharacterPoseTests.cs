/*
 * Renders the character model at test poses and judges the result by pixel colour. Each test uses
 * constants from Zivra to frame a small box in model space, has Draw render it through
 * PosePreviews, then reads the pixels back inside the margin. The model and its textures are held
 * in Committed, which the test cases share.
 */
using Wallmate.Engine.Imaging;
using Wallmate.Rig.Loading;
using Wallmate.Rig.Model;
using Wallmate.Tools.AssetForge.Character;
using Wallmate.Tools.AssetForge.Preview;

namespace Wallmate.Tools.AssetForge.Tests;

/// <summary>The committed character drawn by the CPU preview at the poses the motions reach.</summary>
public class CharacterPoseTests
{
    // The preview frames a model-space box with a 10-pixel margin round it.
    private const int Margin = 10;

    /// <summary>
    /// Read on first use and then kept, since xUnit makes a new test instance for each case and the
    /// files would otherwise be loaded again each time.
    /// </summary>
    private static readonly Lazy<(RigModel Model, Dictionary<string, Image> Textures)> Committed = new(() =>
    {
        string path = RepoAssets.Path("BundleRes", "Model", Zivra.RigName + ".model.json");
        RigModel model = RigModelReader.Read(path);
        return (model, PosePreviews.LoadTextures(model, path));
    });

    [Theory]
    [InlineData(-1, 0f)]
    [InlineData(-1, 1f)]
    [InlineData(-1, -1f)]
    [InlineData(1, 1f)]
    [InlineData(1, 0.5f)]
    [InlineData(1, -1f)]
    public void A_turning_arm_leaves_its_puff_sleeve_on_the_shoulder(int side, float raise)
    {
        string parameter = side < 0 ? "ArmLA" : "ArmRA";
        // The sign of side picks both the arm parameter and the half of the model. Taking 0.55 of
        // the radius keeps the box well within the sleeve's edge.
        double x = side * Zivra.SleeveX, y = Zivra.SleeveY, r = Zivra.SleeveRadius * 0.55;
        const int inner = 64;

        Image picture = Draw([(parameter, raise), ("Breath", 1f)], inner, inner, (x - r, y - r, x + r, y + r));

        // Inside the disc the puff covers at rest, at any angle: sleeve blue, never hair, skin or background.
        int wrong = 0;
        for (int py = 0; py < inner; py++)
        {
            for (int px = 0; px < inner; px++)
            {
                double dx = px + 0.5 - (inner / 2.0), dy = py + 0.5 - (inner / 2.0);
                Color32 c = picture.GetPixel(px + Margin, py + Margin);
                // The box corners are skipped: 64 * 64 / 4 is 1024, a radius of 32 pixels. Pixel
                // (0, 0) has offsets of -31.5, giving 1984.5, and is not judged.
                if ((dx * dx) + (dy * dy) < inner * inner / 4.0 && !(c.G > c.R + 28 && c.B > c.G + 30))
                {
                    wrong++;
                }
            }
        }

        Assert.True(wrong == 0, $"{wrong} pixels in the middle of the sleeve are not the sleeve with {parameter} = {raise}");
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void Each_leg_ends_in_a_shoe(int side)
    {
        double x = side * Zivra.ShoeX, y = Zivra.ShoeY;

        // An empty pose leaves the parameters unset. The frame is 40 by 16 model units on 40 by 16
        // pixels, so one pixel covers one unit.
        Image picture = Draw([], 40, 16, (x - 20, y - 8, x + 20, y + 8));

        for (int py = 0; py < 16; py++)
        {
            for (int px = 0; px < 40; px++)
            {
                Color32 c = picture.GetPixel(px + Margin, py + Margin);
                Assert.True(c.R > c.G + 30 && c.R > c.B, $"({px}, {py}) of the shoe is {c}");
            }
        }
    }

    private static Image Draw((string Parameter, float Value)[] pose, int width, int height, (double X0, double Y0, double X1, double Y1) frame) =>
        PosePreviews.Picture(PosePreviews.Render(Committed.Value.Model, Committed.Value.Textures, pose, width + (2 * Margin), height + (2 * Margin), frame));
}
