/*
 * Exercises BuiltInResources against real files in the resources folder of a fresh TestEngine. A
 * test first puts its files in place with Write, then loads them by extensionless path, either
 * through the engine's own Resources or through a second BuiltInResources over the same folder
 * with its own type registry. The second form lets a test swap in a decoder that counts or blocks,
 * which is how the caching and threading rules are observed. Refused files and paths are expected
 * to come back as null, with the reason found in the captured log.
 */
using Wallmate.Engine.Assets;
using Wallmate.Engine.Assets.Templates;
using Wallmate.Engine.Audio;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests.Assets;

public sealed class BuiltInResourceLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so neither files and cached
    /// assets nor log lines carry over from one case to the next.
    /// </summary>
    private readonly TestEngine engine = new();
    private readonly LogCapture log = new();

    private BuiltInResources Resources => engine.Runtime.Resources;

    public void Dispose()
    {
        // Disposal runs in the reverse of the order in which the fields were made.
        log.Dispose();
        engine.Dispose();
    }

    /// <summary>
    /// The four text rows differ only in extension, and all must arrive as TextAsset because no
    /// decoder looks inside them.
    /// </summary>
    public static TheoryData<string, Type> Files() => new()
    {
        { "BundleRes/Config/Config_Background.csv", typeof(TextAsset) },
        { "Data/notes.txt", typeof(TextAsset) },
        { "Data/save.json", typeof(TextAsset) },
        { "Data/blob.bytes", typeof(TextAsset) },
        { "BundleRes/Texture/loading.png", typeof(Texture) },
        { "BundleRes/Background/sky.jpg", typeof(Texture) },
        { "BundleRes/Background/sea.jpeg", typeof(Texture) },
        { "BundleRes/Audio/a01.wav", typeof(AudioClip) },
        { "BundleRes/Model/Zivra_chara.template", typeof(ObjectTemplate) },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_resource_loads_by_its_path_without_extension_as_the_type_its_extension_names(string file, Type type)
    {
        Write(file, Bytes(file));
        // Cuts at the first dot of the whole path, so "Data/notes.txt" becomes "Data/notes". This
        // holds only while no folder in the rows has a dot in its name.
        string path = file[..file.IndexOf('.', StringComparison.Ordinal)];

        object? typed = Resources.Load(path, type);
        // Asking for object accepts whichever type the file has, and the Same check below shows
        // that both requests share one kept instance.
        object? any = Resources.Load<object>(path);

        Assert.IsType(type, typed);
        Assert.Same(typed, any);
        Assert.Equal(Path.GetFileName(path), ((Asset)typed!).Name);
        // A path that still carries its extension finds nothing, because the extension is supplied
        // by the lookup and not by the caller.
        Assert.Null(Resources.Load<TextAsset>(file));
        // Asking for text gives an asset only on the text rows. On the others the mismatch is a
        // plain null, and the empty log below shows that it does not count as an error.
        Assert.Equal(type == typeof(TextAsset), Resources.Load<TextAsset>(path) is not null);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Files_of_several_types_at_one_path_are_told_apart_by_the_asked_type_and_each_is_kept()
    {
        // The text starts with a byte order mark, which must be gone from the Text that is read
        // back.
        Write("Shared/icon.txt", Samples.Utf8("\uFEFFa caption"));
        Write("Shared/icon.png", Samples.Png());

        TextAsset text = Resources.Load<TextAsset>("Shared/icon")!;
        Texture picture = Resources.Load<Texture>("Shared/icon")!;

        Assert.Equal("a caption", text.Text);
        Assert.Equal(Samples.TopLeft, picture.Image.GetPixel(0, 0));
        Assert.Same(text, Resources.Load<TextAsset>("Shared/icon"));
        Assert.Same(picture, Resources.Load<Texture>("Shared/icon"));
        // Both kept assets are an Asset, so the base type alone cannot choose between them. The
        // text one is expected.
        Assert.Same(text, Resources.Load<Asset>("Shared/icon"));
    }

    [Fact]
    public void A_file_its_decoder_refuses_is_null_with_an_error_line_and_an_unsafe_path_is_refused()
    {
        // The extension picks the texture decoder, which then fails on the content. The caller
        // gets null instead of an exception.
        Write("BundleRes/Texture/broken.png", Samples.Utf8("not a picture"));

        Assert.Null(Resources.Load<Texture>("BundleRes/Texture/broken"));
        Assert.Single(log.ErrorsWith("built-in texture 'BundleRes/Texture/broken' cannot be loaded from ", "not a readable PNG or JPEG"));

        Write("secret.txt", Samples.Utf8("x"));
        // The path climbs out of the resources folder and names a folder called Resources again.
        // It must be refused for its form, even where it would lead back to the file just written.
        Assert.Null(Resources.Load<TextAsset>("BundleRes/../../Resources/secret"));
        Assert.Single(log.ErrorsWith("built-in text 'BundleRes/../../Resources/secret' refused"));
    }

    [Fact]
    public void An_asynchronous_load_hands_out_its_asset_at_once_when_asked_and_otherwise_completes_in_the_tasks_phase()
    {
        Write("BundleRes/Config/Config_Background.csv", Samples.Csv);
        Write("BundleRes/Texture/loading.png", Samples.Png());
        var recorder = new Recorder();
        HookProbe probe = new SceneObject(engine.Runtime, "probe").AddComponent<HookProbe>();
        probe.Recorder = recorder;
        // Runs one step before any request exists, so the probe is already part of the loop when
        // the order of phases is measured.
        engine.Step();

        AssetRequest taken = Resources.LoadAsync<Texture>("BundleRes/Texture/loading");
        var ran = new List<string>();
        // The callback writes to its own list, which shows below that it ran without an engine
        // step in between.
        taken.OnCompleted(_ => ran.Add("taken done"));
        Assert.False(taken.IsDone);
        // Reading Asset on a pending request finishes it on the spot, and the result is the same
        // instance a plain Load gives.
        Assert.Same(Resources.Load<Texture>("BundleRes/Texture/loading"), taken.Asset);
        Assert.True(taken.IsDone);
        Assert.Equal(["taken done"], ran);

        AssetRequest waited = Resources.LoadAsync<TextAsset>("BundleRes/Config/Config_Background");
        AssetRequest missing = Resources.LoadAsync<TextAsset>("BundleRes/Config/Nothing");
        waited.OnCompleted(_ => recorder.Add("loaded " + waited.GetAsset<TextAsset>()!.Name));
        // A request for a file that does not exist still completes. Its callback runs and finds a
        // null Asset, so waiting code is not left hanging.
        missing.OnCompleted(_ => recorder.Add("missing " + (missing.Asset is null)));
        // Drops what the probe recorded so far, so the list compared below holds exactly one step.
        recorder.Calls.Clear();
        engine.Step();

        // Completions run between the frame hook and the late hook, in the order the requests were
        // made. A late hook can therefore rely on assets that finished in the same step.
        Assert.Equal(["probe.frame", "loaded Config_Background", "missing True", "probe.late"], recorder.Calls);
    }

    [Fact]
    public void A_type_registered_under_a_built_in_name_replaces_it_which_is_how_a_renderer_brings_its_own_texture()
    {
        AssetTypeRegistry types = AssetTypeRegistry.WithBuiltIns();
        // Registering under an existing name replaces the whole entry, extensions included, so
        // this texture type answers for ".png" alone.
        types.Register(new AssetType(AssetTypeRegistry.TextureType, typeof(UploadedTexture), static (bytes, name) => new UploadedTexture(name, ImageCodec.Decode(bytes)), ".png"));
        Write("BundleRes/Texture/loading.png", Samples.Png());
        // Shares the folder with the engine's loader but not its registry or its kept assets, so
        // the same file can load as two different types below.
        var resources = new BuiltInResources(Resources.Folder, types);

        Assert.IsType<UploadedTexture>(resources.Load<Texture>("BundleRes/Texture/loading"));
        Assert.Equal(".png", Assert.Single(types.Find("texture")!.Extensions));
        Assert.IsNotType<UploadedTexture>(Resources.Load<Texture>("BundleRes/Texture/loading"));
        // An extension belongs to one type name. ".csv" is already taken by the text type, so
        // claiming it under another name throws.
        Assert.Throws<ArgumentException>(() => types.Register(new AssetType("other", typeof(TextAsset), static (b, n) => new TextAsset(n, b), ".csv")));
        // Extensions match without regard to case, and the name handed out has neither folder nor
        // extension.
        Assert.Equal("text", types.FindByFileName("a/b/Table.CSV", out string name)!.Name);
        Assert.Equal("Table", name);
        types.Register(new AssetType("motion-clip", typeof(TextAsset), static (b, n) => new TextAsset(n, b), ".motion.json"));
        // The file name ends in both ".json" and ".motion.json". The longer one must win, which
        // also makes the name "idle" and not "idle.motion".
        Assert.Equal("motion-clip", types.FindByFileName("idle.motion.json", out name)!.Name);
        Assert.Equal("idle", name);
    }

    [Fact]
    public async Task A_resource_asked_for_while_another_thread_reads_it_is_waited_for_and_read_once()
    {
        int reads = 0;
        // started tells the test that a thread is inside the decoder, and release keeps it there
        // until the test has looked at the second request.
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        AssetTypeRegistry types = AssetTypeRegistry.WithBuiltIns();
        types.Register(new AssetType("slow", typeof(TextAsset), (bytes, name) =>
        {
            Interlocked.Increment(ref reads);
            started.Set();
            // The time limit keeps a failing test from blocking a pool thread for good.
            release.Wait(TimeSpan.FromSeconds(10));
            return new TextAsset(name, bytes);
        }, ".slow"));
        Write("Data/big.slow", [1, 2, 3]);
        var resources = new BuiltInResources(Resources.Folder, types);

        Task<TextAsset?> ahead = Task.Run(() => resources.Load<TextAsset>("Data/big"));
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        Task<TextAsset?> asked = Task.Run(() => resources.Load<TextAsset>("Data/big"));
        // Gives the second load time to reach the point where it waits. It must still be pending,
        // since the decoder is being held.
        await Task.Delay(100);
        Assert.False(asked.IsCompleted);
        release.Set();

        TextAsset? first = await ahead;
        Assert.NotNull(first);
        Assert.Same(first, await asked);
        Assert.Same(first, resources.Load<TextAsset>("Data/big"));
        // Three loads were made, one reading, one waiting and one after the fact, yet the decoder
        // ran once.
        Assert.Equal(1, reads);
    }

    [Fact]
    public async Task A_forgotten_resource_is_read_again_and_one_forgotten_while_read_is_not_kept()
    {
        int reads = 0;
        // Starts out set, so the first load passes straight through the decoder. Reset further
        // down makes the next one block.
        using var release = new ManualResetEventSlim(true);
        AssetTypeRegistry types = AssetTypeRegistry.WithBuiltIns();
        types.Register(new AssetType("slow", typeof(TextAsset), (bytes, name) =>
        {
            Interlocked.Increment(ref reads);
            release.Wait(TimeSpan.FromSeconds(10));
            return new TextAsset(name, bytes);
        }, ".slow"));
        Write("Data/big.slow", [1, 2, 3]);
        var resources = new BuiltInResources(Resources.Folder, types);

        TextAsset? first = resources.Load<TextAsset>("Data/big");
        Assert.True(resources.IsLoaded<TextAsset>("Data/big"));
        Assert.True(resources.Forget<TextAsset>("Data/big"));
        Assert.False(resources.IsLoaded<TextAsset>("Data/big"));
        // Forget reports whether there was anything to drop, so a second call in a row gives
        // false.
        Assert.False(resources.Forget<TextAsset>("Data/big"));

        release.Reset();
        Task<TextAsset?> ahead = Task.Run(() => resources.Load<TextAsset>("Data/big"));
        // The first load brought the count to 1, so 2 means the background load is inside the
        // decoder. Forgetting earlier would not test a read in progress.
        while (Volatile.Read(ref reads) < 2)
        {
            await Task.Delay(5);
        }

        // A read in progress counts as something to forget. Its caller still receives the asset,
        // but the asset is not kept for later requests.
        Assert.True(resources.Forget<TextAsset>("Data/big"));
        release.Set();
        TextAsset? second = await ahead;

        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.False(resources.IsLoaded<TextAsset>("Data/big"));
        Assert.NotSame(second, resources.Load<TextAsset>("Data/big"));
        // One read for the first load, one for the load forgotten midway, and one for the load on
        // the line above.
        Assert.Equal(3, reads);
        // "Data/big" is loaded again at this point, so the false comes from the ".." in the path
        // and not from a missing asset.
        Assert.False(resources.IsLoaded<TextAsset>("Data/../Data/big"));
    }

    /// <summary>
    /// Gives each extension content its decoder accepts. The text types share the CSV bytes, even
    /// ".json" and ".bytes", as their content is not parsed.
    /// </summary>
    private static byte[] Bytes(string file) => Path.GetExtension(file) switch
    {
        ".png" => Samples.Png(),
        ".jpg" or ".jpeg" => ImageCodec.EncodeJpeg(new Image(4, 4), 80),
        ".wav" => Samples.Wav,
        ".template" => Samples.PanelTemplate,
        _ => Samples.Csv,
    };

    private void Write(string relative, byte[] bytes)
    {
        string file = Path.Combine(Resources.Folder, relative);
        // WriteAllBytes does not create folders, so the parent must exist first. CreateDirectory
        // does nothing when it is already there.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>
    /// A distinct subclass, because IsType compares exact types and can then tell a replaced
    /// decoder's result from a plain Texture.
    /// </summary>
    private sealed class UploadedTexture(string name, Image image) : Texture(name, image);
}
