/*
 * Checks asset bundles, zip archives with an `index.json`, from opening through loading to
 * unloading. Bundles are built in memory by `Samples` or `BundleWriter`, at times damaged on
 * purpose, then opened and queried by asset name. Failures are expected as null plus a line in the
 * captured log rather than as exceptions, so most tests assert on both the result and `log`. Tests
 * that need a scene or frames create their own engine.
 */
using Wallmate.Engine.Assets;
using Wallmate.Engine.Assets.Bundles;
using Wallmate.Engine.Assets.Templates;
using Wallmate.Engine.Audio;
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests.Assets;

public sealed class AssetBundleTests : IDisposable
{
    private readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    [Fact]
    public void Each_built_in_type_loads_as_its_class_under_its_full_path_file_name_or_bare_name()
    {
        AssetBundle bundle = Open(Samples.MixedBundle());

        Assert.Equal("bundleres.mixed.all", bundle.Name);
        Assert.Equal(7, bundle.Version);
        Assert.Equal(
            ["assets/BundleRes/Audio/a01.wav", "assets/BundleRes/Config/Config_Background.csv", "assets/BundleRes/Texture/loading.png", "assets/ui/Panel.template"],
            bundle.GetAllAssetNames());

        TextAsset text = Assert.IsType<TextAsset>(bundle.LoadAsset("Config_Background"));
        Assert.Equal("id,name\n1,森林\n", text.Text);
        Assert.Equal(Samples.Csv, text.Bytes.ToArray());
        Assert.Equal("Config_Background", text.Name);
        // The lookup ignores case, and `Same` shows that each form of the name returns the one
        // object the bundle has already decoded, not a fresh copy.
        Assert.Same(text, bundle.LoadAsset<TextAsset>("assets/bundleres/config/CONFIG_BACKGROUND.csv"));
        Assert.Same(text, bundle.LoadAsset<TextAsset>("Config_Background.csv"));
        Assert.Same(bundle, text.SourceBundle);

        Texture texture = Assert.IsType<Texture>(bundle.LoadAsset("loading", typeof(Texture)));
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(Samples.TopLeft, texture.Image.GetPixel(0, 0));

        AudioClip clip = bundle.LoadAsset<AudioClip>("a01")!;
        Assert.Equal(0.5f, clip.Length, 3);

        ObjectTemplate template = bundle.LoadAsset<ObjectTemplate>("Panel")!;
        Assert.Equal("Panel", template.RootName);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void An_absent_name_or_an_asset_of_another_type_is_null_without_a_log_line()
    {
        AssetBundle bundle = Open(Samples.MixedBundle());

        // Asking for something absent, or for an asset as the wrong class, is a normal question
        // with the answer null. Only real failures are logged, which the empty error list at the
        // end confirms.
        Assert.Null(bundle.LoadAsset("nothing"));
        Assert.Null(bundle.LoadAsset<Texture>("Config_Background"));
        Assert.Null(bundle.LoadAsset<TextAsset>("loading"));
        Assert.Null(bundle.LoadAsset<TextAsset>("ui/Panel.template"));
        Assert.False(bundle.Contains("nothing"));
        Assert.True(bundle.Contains("PANEL"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_bundle_file_is_read_into_memory_so_it_can_be_opened_twice_and_deleted_while_open()
    {
        // The random part keeps parallel or repeated runs from meeting in the shared temp folder.
        string file = Path.Combine(Path.GetTempPath(), "wallmate-bundle-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(file, Samples.MixedBundle());

        AssetBundle first = AssetBundle.LoadFromFile(file)!;
        AssetBundle second = AssetBundle.LoadFromFile(file)!;
        // Deleted before any asset is loaded, so the loads below can succeed only from bytes
        // already held in memory.
        File.Delete(file);

        TextAsset a = first.LoadAsset<TextAsset>("Config_Background")!;
        TextAsset b = second.LoadAsset<TextAsset>("Config_Background")!;
        // Loaded objects are cached per bundle: two bundles opened from one file give equal but
        // separate assets.
        Assert.NotSame(a, b);
        Assert.Equal(a.Text, b.Text);
        Assert.NotNull(second.LoadAsset<Texture>("loading"));

        Assert.Null(AssetBundle.LoadFromFile(file));
        Assert.Single(log.ErrorsWith("asset bundle '" + file + "' cannot be read"));
    }

    public static TheoryData<string, byte[], string> NotBundles()
    {
        byte[] good = Samples.MixedBundle();
        // Writes an index in which all but the tested part is valid. An empty `assets` string
        // gives an empty list, used where the fault is in the format or the name.
        string index(string assets, string name = "b", int format = 1) =>
            $$"""{"format":{{format}},"name":"{{name}}","version":1,"assets":[{{assets}}]}""";
        // Packs the index text together with any further entries the row needs.
        byte[] withIndex(string json, params (string, byte[])[] more) => Samples.Zip([("index.json", Samples.Utf8(json)), .. more]);
        var one = new (string, byte[])[] { ("a.txt", Samples.Utf8("x")) };
        // Each row has a label, the bytes and a fragment of the expected reason. Both shortened
        // archives lose their end, where a zip keeps its directory, so even a cut of 3 bytes
        // leaves the file unreadable.
        var data = new TheoryData<string, byte[], string>
        {
            { "no bytes", [], "not a readable zip archive" },
            { "not a zip", Samples.Utf8("just some text, not an archive at all"), "not a readable zip archive" },
            { "truncated", good[..(good.Length / 2)], "not a readable zip archive" },
            { "tail cut", good[..^3], "not a readable zip archive" },
            { "no index", Samples.Zip(("a.txt", Samples.Utf8("x"))), "has no index.json" },
            { "index not json", withIndex("{not json", one), "index.json cannot be read" },
            { "index of a newer format", withIndex(index("", format: 2)), "format 2" },
            { "name with a separator", withIndex(index("", name: "../evil")), "not usable as a file name" },
            { "entry missing", withIndex(index("""{"name":"a.txt","type":"text","entry":"gone.txt"}""")), "entry 'gone.txt' of the asset 'a.txt' is missing" },
            { "asset without type", withIndex(index("""{"name":"a.txt","type":"","entry":"a.txt"}"""), one), "has no type" },
            { "listed twice", withIndex(index("""{"name":"a.txt","type":"text","entry":"a.txt"},{"name":"A.TXT","type":"text","entry":"a.txt"}"""), one), "listed twice" },
        };
        // Paths that climb, start at a root or drive, or hold "." or empty segments are all
        // refused. The backslash case carries doubled backslashes because it is pasted into JSON,
        // which reads each pair as one.
        foreach (string escaping in new[] { "../a.txt", "x/../../a.txt", "/etc/passwd", "C:/a.txt", "x\\\\..\\\\a.txt", "./a.txt", "x//a.txt" })
        {
            // The archive really contains an entry under the decoded path, so the refusal must
            // come from the path check and not from a missing entry.
            data.Add("entry " + escaping, withIndex(index($$"""{"name":"a.txt","type":"text","entry":"{{escaping}}"}"""), (escaping.Replace("\\\\", "\\", StringComparison.Ordinal), Samples.Utf8("x")), ("a.txt", Samples.Utf8("x"))), "could leave the bundle");
            // Here the entry is valid and only the asset's name is bad, so names are held to the
            // same rule as entries.
            data.Add("name " + escaping, withIndex(index($$"""{"name":"{{escaping}}","type":"text","entry":"a.txt"}"""), one), "could leave the bundle");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(NotBundles))]
    public void A_file_that_is_not_a_valid_bundle_opens_as_null_with_one_error_line(string what, byte[] bytes, string reason)
    {
        // The label doubles as the bundle's source name, which is how it ends up in the error
        // line.
        Assert.Null(AssetBundle.LoadFromBytes(bytes, what));

        string line = Assert.Single(log.Errors);
        Assert.StartsWith($"asset bundle '{what}' cannot be opened: ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
    }

    [Fact]
    public void No_cut_or_flipped_byte_makes_a_bundle_throw_and_what_still_opens_loads_right_or_says_why_not()
    {
        byte[] good = Samples.MixedBundle();
        var damaged = new List<(string What, byte[] Bytes)>();
        // Starts at length 0, so the empty input is among the cuts.
        for (int length = 0; length < good.Length; length += 5)
        {
            damaged.Add(($"cut at {length}", good[..length]));
        }

        for (int at = 0; at < good.Length; at += 3)
        {
            // Works on a copy so that every case has a single altered byte and damage does not
            // build up. XOR with a non-zero value always changes the byte.
            byte[] flipped = (byte[])good.Clone();
            flipped[at] ^= 0x5A;
            damaged.Add(($"flip at {at}", flipped));
        }

        int opened = 0;
        foreach ((string what, byte[] bytes) in damaged)
        {
            // Cleared for each case, so the counts below belong to this case alone.
            log.Clear();
            AssetBundle? bundle = AssetBundle.LoadFromBytes(bytes, what);
            if (bundle is null)
            {
                Assert.Single(log.Errors);
                continue;
            }

            opened++;
            TextAsset? text = bundle.LoadAsset<TextAsset>("Config_Background");
            Texture? texture = bundle.LoadAsset<Texture>("loading");
            // An asset may be refused but never come back wrong: a null is accepted here, altered
            // content is not.
            Assert.True(text is null || text.Text == "id,name\n1,森林\n", what);
            Assert.True(texture is null || texture.Image.GetPixel(0, 0) == Samples.TopLeft, what);
            // If either asset is missing, the log must say something; a silent null fails.
            Assert.True((text is not null && texture is not null) || log.Errors.Count > 0, what);
        }

        // Most flips land in entry data, where the bundle opens and the checksum has to catch them.
        Assert.InRange(opened, damaged.Count / 4, damaged.Count);
    }

    [Fact]
    public void A_damaged_stored_entry_fails_its_checksum_when_loaded_and_the_rest_still_loads()
    {
        byte[] csv = Samples.Utf8("first,second\nthird,fourth\n");
        var writer = new BundleWriter("damaged");
        // Stored without compression so that the text appears byte for byte in the archive and can
        // be found and altered there.
        writer.Add("assets/a.csv", "text", csv, compress: false);
        writer.Add("assets/b.csv", "text", Samples.Utf8("fine"), compress: false);
        byte[] bytes = writer.ToBytes();
        int at = bytes.AsSpan().IndexOf(csv);
        // Turns the "s" of "first" into "S" (0x73 to 0x53). The length stays the same, so the
        // archive still opens and only the entry's checksum can reveal the change.
        bytes[at + 3] ^= 0x20;

        AssetBundle bundle = Open(bytes);

        Assert.Null(bundle.LoadAsset("a"));
        Assert.Single(log.ErrorsWith("asset bundle 'damaged': asset 'assets/a.csv' (text) cannot be loaded", "checksum"));
        Assert.Equal("fine", bundle.LoadAsset<TextAsset>("b")!.Text);
    }

    [Fact]
    public void Unloading_keeps_the_loaded_objects_or_marks_them_unloaded_and_nothing_loads_afterwards()
    {
        AssetBundle keep = Open(Samples.MixedBundle());
        AssetBundle drop = Open(Samples.MixedBundle());
        Asset[] kept = [keep.LoadAsset<TextAsset>("Config_Background")!, keep.LoadAsset<Texture>("loading")!, keep.LoadAsset<ObjectTemplate>("Panel")!];
        Asset[] dropped = [drop.LoadAsset<TextAsset>("Config_Background")!, drop.LoadAsset<Texture>("loading")!, drop.LoadAsset<ObjectTemplate>("Panel")!];

        // The same three assets are loaded from two bundles, so the only difference between them
        // is this flag.
        keep.Unload(unloadAllLoadedObjects: false);
        drop.Unload(unloadAllLoadedObjects: true);

        Assert.True(keep.IsUnloaded);
        Assert.True(drop.IsUnloaded);
        Assert.All(kept, a => Assert.False(a.IsUnloaded));
        Assert.All(dropped, a => Assert.True(a.IsUnloaded));
        Assert.Equal("id,name\n1,森林\n", ((TextAsset)kept[0]).Text);
        // The text was loaded earlier, yet an unloaded bundle returns null and logs instead of
        // answering from what it had loaded.
        Assert.Null(keep.LoadAsset("Config_Background"));
        Assert.Single(log.ErrorsWith("asset bundle 'bundleres.mixed.all' is unloaded"));

        using var engine = new TestEngine();
        Assert.NotNull(((ObjectTemplate)kept[2]).Instantiate(engine.Runtime));
        // An unloaded template gives null and an error line, while the kept one still builds its
        // object without its bundle.
        Assert.Null(((ObjectTemplate)dropped[2]).Instantiate(engine.Runtime));
        Assert.Single(log.ErrorsWith("object template 'Panel' was unloaded"));
        // A second unload cannot reach objects that the first one let go; they stay usable.
        keep.Unload(unloadAllLoadedObjects: true);
        Assert.All(kept, a => Assert.False(a.IsUnloaded));
    }

    [Fact]
    public void A_type_the_engine_does_not_know_is_listed_and_loads_once_a_decoder_is_registered()
    {
        var writer = new BundleWriter("bundleres.rig.chara");
        writer.Add("assets/BundleRes/Rig/chara.rig", "rig-model", Samples.Utf8("{\"parts\":3}"));
        // A separate registry, so that the type added below does not leak into the shared default
        // one that other tests use; the last assertion checks this.
        AssetTypeRegistry types = AssetTypeRegistry.WithBuiltIns();
        AssetBundle bundle = AssetBundle.LoadFromBytes(writer.ToBytes(), types: types)!;

        Assert.Equal(["assets/BundleRes/Rig/chara.rig"], bundle.GetAllAssetNames());
        Assert.Null(bundle.LoadAsset("chara"));
        Assert.Single(log.ErrorsWith("'rig-model', which is not registered"));

        // Registered after the bundle was opened and after a failed load. The next load succeeds,
        // so the bundle consults the registry at load time and does not remember the failure.
        types.Register(new AssetType("rig-model", typeof(RigModelStandIn), static (bytes, name) => new RigModelStandIn(name, bytes.Length), ".rig"));

        RigModelStandIn model = bundle.LoadAsset<RigModelStandIn>("chara")!;
        // The payload `{"parts":3}` is 11 bytes long, which shows that the decoder received the
        // entry's whole content.
        Assert.Equal(("chara", 11), (model.Name, model.Size));
        Assert.Null(AssetTypeRegistry.Default.Find("rig-model"));
    }

    [Fact]
    public void An_asynchronous_load_hands_out_its_asset_at_once_when_asked_and_otherwise_completes_in_the_tasks_phase()
    {
        using var engine = new TestEngine();
        var recorder = new Recorder();
        HookProbe probe = new SceneObject(engine.Runtime, "probe").AddComponent<HookProbe>();
        probe.Recorder = recorder;
        // Runs one frame first, so that the frame recorded later holds only the probe's recurring
        // calls.
        engine.Step();
        AssetBundle bundle = Open(Samples.MixedBundle());

        AssetRequest taken = bundle.LoadAssetAsync<Texture>("loading");
        Assert.False(taken.IsDone);
        // Reading `Asset` before the request is done finishes the load on the spot instead of
        // returning null.
        Assert.IsType<Texture>(taken.Asset);
        Assert.True(taken.IsDone);

        AssetRequest waited = bundle.LoadAssetAsync<TextAsset>("Config_Background");
        AssetRequest missing = bundle.LoadAssetAsync<TextAsset>("nothing");
        int thread = 0;
        waited.OnCompleted(_ =>
        {
            thread = Environment.CurrentManagedThreadId;
            recorder.Add("loaded " + ((TextAsset)waited.Asset!).Name);
        });
        missing.OnCompleted(_ => recorder.Add("missing " + (missing.Asset is null)));
        // Nothing before this point counts; the list compared below is from one single frame.
        recorder.Calls.Clear();
        engine.Step();

        // Both callbacks run between the probe's frame and late calls, in the order the requests
        // were made. A request for an absent asset completes too, with a null asset, so waiting
        // code is not left hanging.
        Assert.Equal(["probe.frame", "loaded Config_Background", "missing True", "probe.late"], recorder.Calls);
        Assert.Equal(engine.Runtime.MainThreadId, thread);
        Assert.Same(bundle.LoadAsset<TextAsset>("Config_Background"), waited.Asset);
    }

    /// <summary>
    /// For tests that need a working bundle: a null would otherwise surface later as a confusing
    /// failure. Tests about failed opening call `LoadFromBytes` directly.
    /// </summary>
    private static AssetBundle Open(byte[] bytes) => AssetBundle.LoadFromBytes(bytes) ?? throw new InvalidOperationException("the sample bundle did not open");

    /// <summary>
    /// A minimal asset class for the type the engine does not know; it keeps only the byte count
    /// its decoder passes in.
    /// </summary>
    private sealed class RigModelStandIn(string name, int size) : Asset(name)
    {
        public int Size { get; } = size;
    }
}
