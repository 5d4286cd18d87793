/*
 * Checks the committed motion clips against the committed character model. Clips supplies the
 * breathing loop and one case per row of the motion table. One test reads a clip's header values
 * and binds it to the model; the other plays it and measures how far the parameters travel. Both
 * share the lazily read Model.
 */
using Wallmate.Rig.Loading;
using Wallmate.Rig.Model;
using Wallmate.Rig.Motion;
using Wallmate.Rig.Runtime;
using Wallmate.Tools.AssetForge.Character;
using Wallmate.Tools.AssetForge.Clips;
using Wallmate.Tools.AssetForge.Tables;

namespace Wallmate.Tools.AssetForge.Tests;

public class CommittedClipTests
{
    private static readonly Lazy<RigModel> Model = new(() => RigModelReader.Read(RepoAssets.Path("BundleRes", "Model", Zivra.RigName + ".model.json")));

    public static TheoryData<string, double, bool> Clips()
    {
        // The breathing clip is added by hand with its length taken from MotionLibrary, and it is
        // the one case expected to loop.
        var data = new TheoryData<string, double, bool> { { MotionLibrary.BreathName, MotionLibrary.BreathSeconds, true } };
        foreach (MotionRow row in MotionRow.ReadAll(RepoAssets.Dir))
        {
            data.Add(row.ResName, row.Length, false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_lasts_its_length_and_binds_to_the_character(string name, double length, bool loops)
    {
        MotionClip clip = MotionClipReader.Read(RepoAssets.Path("BundleRes", "Animation", name + ".motion.json"));

        MotionClipBinding binding = clip.Bind(Model.Value);

        Assert.NotNull(binding);
        Assert.InRange(clip.Duration, length - 0.05, length + 0.05);
        Assert.Equal(loops, clip.Loop);
        Assert.True(clip.Curves.Count >= 2, $"{name}: {clip.Curves.Count} curves");
        if (!loops)
        {
            // A quarter of the length for each fade leaves at least half of the clip at full
            // strength.
            Assert.InRange(clip.FadeIn, 0.05, length / 4);
            Assert.InRange(clip.FadeOut, 0.05, length / 4);
        }
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_visibly_moves_the_character_half_way_through(string name, double length, bool loops)
    {
        RigModel model = Model.Value;
        MotionClip clip = MotionClipReader.Read(RepoAssets.Path("BundleRes", "Animation", name + ".motion.json"));
        // The instance's own automatic movement is switched off, so that it cannot make a still
        // clip pass.
        var instance = new RigModelInstance(model) { BlinkEnabled = false, BreathEnabled = false, PhysicsEnabled = false };
        var player = new MotionPlayer(model);
        player.Play(clip, 0, 2, loops, 1);

        // Steps in sixtieths of a second, as a running display would, rather than in one jump to
        // the middle.
        for (double t = 0; t < length / 2; t += 1 / 60.0)
        {
            instance.Evaluate(1 / 60f, player);
        }

        double largest = 0;
        for (int i = 0; i < model.Parameters.Count; i++)
        {
            RigParameter p = model.Parameters[i];
            // Distance from rest is scaled by the parameter's range so that unlike units compare.
            // With a range of -30 to 30 and a default of 0, a value of 15 scores 0.25 and passes.
            largest = Math.Max(largest, Math.Abs(instance.Parameters[i] - p.Default) / (p.Max - p.Min));
        }

        Assert.True(largest > 0.2, $"{name}: no parameter is more than {largest:P0} of its range from rest half way through");
    }
}
