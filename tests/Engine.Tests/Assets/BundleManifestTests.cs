/*
 * Checks how BundleManifest orders bundle dependencies, survives cycles and deep chains, and
 * filters what it reads. Graphs built in code go through the Graph helper into the constructor,
 * while JSON goes through Decode. The two routes treat a bad name differently: the constructor
 * throws, whereas Decode drops the entry and logs an error line. Decode throws only when the bytes
 * as a whole are not a manifest it understands.
 */
using Wallmate.Engine.Assets;
using Wallmate.Engine.Assets.Bundles;
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests.Assets;

public sealed class BundleManifestTests : IDisposable
{
    private readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    [Fact]
    public void The_manifest_travels_in_its_bundle_and_lists_every_dependency_once_after_its_own_dependencies()
    {
        var built = new BundleManifest(Graph(("a", ["b", "c"]), ("b", ["c"]), ("c", ["d"]), ("d", []), ("e", ["a"])));
        var writer = new BundleWriter("Linux");
        writer.Add(BundleManifest.AssetName, AssetTypeRegistry.ManifestType, built.ToBytes());

        BundleManifest manifest = AssetBundle.LoadFromBytes(writer.ToBytes())!.LoadAsset<BundleManifest>("AssetBundleManifest")!;

        Assert.Equal(["a", "b", "c", "d", "e"], manifest.GetAllAssetBundles());
        Assert.Equal(["b", "c"], manifest.GetDirectDependencies("a"));
        // Dependencies come before what needs them, so loading in list order works. From "a" the
        // walk goes b, c, d and lists them on the way back as d, c, b. The direct link from a to c
        // adds nothing, as c is already listed.
        Assert.Equal(["d", "c", "b"], manifest.GetAllDependencies("a"));
        Assert.Equal(["d", "c", "b", "a"], manifest.GetAllDependencies("e"));
        // Bundle names are looked up without regard to case.
        Assert.Equal(["d", "c", "b"], manifest.GetAllDependencies("A"));
        Assert.Empty(manifest.GetAllDependencies("d"));
        // An unknown bundle gives an empty list, the same answer as a bundle without dependencies.
        Assert.Empty(manifest.GetAllDependencies("unknown"));
        Assert.Empty(manifest.GetDirectDependencies("unknown"));
    }

    /// <summary>
    /// For "a" the walk goes b, c and back to a, which is left out, giving c, b. For "self" the
    /// link to itself is skipped and a, b, c come out as c, b, a.
    /// </summary>
    [Theory]
    [InlineData("a", "c,b")]
    [InlineData("b", "a,c")]
    [InlineData("self", "c,b,a")]
    public void A_cycle_ends_and_never_lists_the_bundle_it_was_asked_about(string bundle, string expected)
    {
        var manifest = new BundleManifest(Graph(("a", ["b"]), ("b", ["c"]), ("c", ["a"]), ("self", ["self", "a", "a"])));

        Assert.Equal(expected.Split(','), manifest.GetAllDependencies(bundle));
        // The link to itself and the repeated "a" are already gone from the direct list.
        Assert.Equal(["a"], manifest.GetDirectDependencies("self"));
    }

    [Fact]
    public void A_long_chain_is_walked_without_running_out_of_stack()
    {
        // Each bundle needs the next, so a walk with one call frame per level would go 50,000
        // deep. The farthest bundle comes first and the asked one is left out, which leaves 49,999
        // names.
        const int Count = 50_000;
        var manifest = new BundleManifest(Enumerable.Range(0, Count).Select(i =>
            new KeyValuePair<string, IReadOnlyList<string>>("b" + i, i + 1 < Count ? ["b" + (i + 1)] : [])));

        string[] all = manifest.GetAllDependencies("b0");

        Assert.Equal(Count - 1, all.Length);
        Assert.Equal("b" + (Count - 1), all[0]);
        Assert.Equal("b1", all[^1]);
    }

    [Fact]
    public void Names_from_a_manifest_file_that_could_be_paths_are_dropped_with_an_error_line_each()
    {
        // Five entries are faulty: three path-like bundle names, one path-like dependency, and
        // "GOOD", which repeats "good" in another case. The repeated "fine" dependency is merged
        // without an error line, and a bundle with no dependencies key is accepted.
        byte[] json = Samples.Utf8("""
            {"format":1,"bundles":[
              {"name":"../evil","dependencies":[]},
              {"name":"sub/dir","dependencies":[]},
              {"name":"C:boot","dependencies":[]},
              {"name":"good","dependencies":["..\\up","fine","fine"]},
              {"name":"GOOD","dependencies":[]},
              {"name":"fine"}
            ]}
            """);

        BundleManifest manifest = BundleManifest.Decode(BundleManifest.AssetName, json);

        // The names come back sorted, although "good" stands first in the JSON.
        Assert.Equal(["fine", "good"], manifest.GetAllAssetBundles());
        Assert.Equal(["fine"], manifest.GetDirectDependencies("good"));
        Assert.Equal(5, log.Errors.Count);
        Assert.Single(log.ErrorsWith("'../evil' refused"));
        Assert.Single(log.ErrorsWith("dependency '..\\up' of 'good' refused"));
        Assert.Single(log.ErrorsWith("'GOOD' is listed twice"));
        Assert.Throws<ArgumentException>(() => new BundleManifest(Graph(("a/b", []))));
    }

    /// <summary>
    /// A foreign format number is named in the message, while JSON of the wrong shape gets the
    /// general reason.
    /// </summary>
    [Theory]
    [InlineData("{\"format\":2,\"bundles\":[]}", "format 2")]
    [InlineData("{\"bundles\":[{\"name\":5}]}", "not a bundle manifest")]
    [InlineData("[]", "not a bundle manifest")]
    public void Bytes_that_are_not_a_manifest_are_refused(string json, string reason)
    {
        InvalidDataException e = Assert.Throws<InvalidDataException>(() => BundleManifest.Decode("m", Samples.Utf8(json)));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    private static IEnumerable<KeyValuePair<string, IReadOnlyList<string>>> Graph(params (string Bundle, string[] Deps)[] bundles) =>
        bundles.Select(static b => new KeyValuePair<string, IReadOnlyList<string>>(b.Bundle, b.Deps));
}
