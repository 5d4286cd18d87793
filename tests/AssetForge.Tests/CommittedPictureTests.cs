/*
 * Checks that the committed PNG pictures decode at their expected size, stay under a byte limit
 * and are not nearly blank. Pictures lists the rows of the background table plus three named
 * textures, and the single test runs once for each.
 */
using Wallmate.Engine.Imaging;
using Wallmate.Tools.AssetForge.Tables;

namespace Wallmate.Tools.AssetForge.Tests;

public class CommittedPictureTests
{
    public static TheoryData<string, string, int, int> Pictures()
    {
        var data = new TheoryData<string, string, int, int>();
        foreach (BackgroundRow row in BackgroundRow.ReadAll(RepoAssets.Dir))
        {
            data.Add("Background", row.ResName, 1080, 1920);
        }

        data.Add("Texture", "loadingBg1", 1080, 1920);
        data.Add("Texture", "loadingBg2", 1080, 1920);
        data.Add("Texture", "alarmclockLandscape", 1920, 1080);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Picture_decodes_at_its_size_and_shows_something(string kind, string name, int width, int height)
    {
        byte[] png = File.ReadAllBytes(RepoAssets.Path("BundleRes", kind, name + ".png"));

        Image image = ImageCodec.Decode(png);

        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.True(png.Length < 1_500_000, $"{png.Length} bytes");
        int colours = RepoAssets.DistinctColours(image);
        // A plain fill or a simple gradient decodes perfectly well, so the colour count is what
        // catches an empty picture.
        Assert.True(colours > 500, $"{colours} colours: next to flat");
    }
}
