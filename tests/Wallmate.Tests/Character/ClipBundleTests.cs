/*
 * Loads the breathing clip and the clip of each motion row through Ctrl_AnimationPlay, once from
 * the shipped resources and once from bundles built during the test.
 */
using Wallmate.Tests.Support;
using Wallmate.Tools.BundleBuilder;

namespace Wallmate.Tests.Character;

public sealed class ClipBundleTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_motion_row_and_the_breathing_clip_load_from_their_own_animation_bundle(bool fromBundles)
    {
        Wallmate.Rig.RigAssets.Register();
        Wallmate.Engine.Animation.AnimationAssets.Register();
        using var side = new SceneSide(app: SceneSide.WithShippedAssets);
        if (fromBundles)
        {
            string folder = Path.Combine(side.Folder, "bundles");
            new BundleBuild().Run(Path.Combine(AppContext.BaseDirectory, "Resources"), folder, "Linux");
            // Set before the player asks for its first clip, so the lookups below go to the
            // freshly built folder.
            AppConfig.Current!.AndroidAssetPath = folder;
        }

        Ctrl_AnimationPlay player = new SceneObject(side.Runtime, "clips").AddComponent<Ctrl_AnimationPlay>();
        string[] names = [Ctrl_AnimationPlay.BreathingClip, .. ConfigManager.Instance.GetConfigAll<Config_Player_Motion>()!.Select(m => m.ResName)];

        // The breathing clip plus 13 motion rows; adding a row to the shipped table changes this
        // number.
        Assert.Equal(14, names.Length);
        Assert.All(names, name => Assert.Equal(name, player.GetClip(name)?.Name));
        if (fromBundles)
        {
            // Each clip needs a bundle file of its own, named after it.
            Assert.All(names, name => Assert.True(File.Exists(Path.Combine(AppConfig.Current!.AndroidAssetPath!, "bundleres.animation." + name)), name));
        }

        Assert.Empty(side.Errors);
    }
}
