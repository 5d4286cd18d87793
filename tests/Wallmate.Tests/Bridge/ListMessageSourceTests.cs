/*
 * Compares the list messages sent to the host from two sources of the same tables: the shipped
 * resources, and bundles built from those resources during the test. One SceneSide runs for each
 * source, and setting AndroidAssetPath is what moves the second to the bundles. Equal texts show
 * that packing loses nothing the lists use.
 */
using Wallmate.Tests.Support;
using Wallmate.Tools.BundleBuilder;

namespace Wallmate.Tests.Bridge;

public sealed class ListMessageSourceTests
{
    /// <summary>
    /// Keep this order: the caller compares the texts by position and expects the background list,
    /// msgID 2003, at index 0.
    /// </summary>
    private static List<string> SendLists(SceneSide side)
    {
        new AMessage_BackgroundInfo().Send();
        new AMessage_AudioInfo().Send();
        new AMessage_MotionInfo().Send();
        new AMessage_ModleTriggerInfo().Send();
        return side.TakeSent();
    }

    [Fact]
    public void The_lists_from_the_built_in_tables_and_from_built_bundles_are_the_same_texts()
    {
        string assets = Path.Combine(AppContext.BaseDirectory, "Resources");

        // As the program and the builder do, so every asset file is packed as its own type.
        Wallmate.Rig.RigAssets.Register();
        Wallmate.Engine.Animation.AnimationAssets.Register();
        List<string> builtIn;
        using (var side = new SceneSide(app: SceneSide.WithShippedAssets))
        {
            builtIn = SendLists(side);
        }

        using var fromBundles = new SceneSide(app: SceneSide.WithShippedAssets);
        string folder = Path.Combine(fromBundles.Folder, "bundles");
        new BundleBuild().Run(assets, folder, "Linux");
        AppConfig.Current!.AndroidAssetPath = folder;
        List<string> bundled = SendLists(fromBundles);

        Assert.Equal(4, builtIn.Count);
        Assert.Equal(builtIn, bundled);
        Assert.Contains("\"total\":5,\"msgID\":2003", builtIn[0], StringComparison.Ordinal);
        Assert.Empty(fromBundles.Errors);
    }
}
