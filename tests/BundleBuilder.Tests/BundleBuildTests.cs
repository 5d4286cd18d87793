/*
 * Runs the bundle builder on a copy of the fixture assets and checks what it writes, prints and
 * returns. Successful builds are opened again with AssetBundle to look at names, contents and
 * dependencies. Failed ones are judged by exit code, 1 for sources that cannot be built and 2 for
 * bad options, with a single line on the error stream. Each test gets its own folder, and
 * BundleFiles is the expected result for the untouched fixtures.
 */
using System.Text.RegularExpressions;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Assets.Bundles;
using Wallmate.Engine.Assets.Templates;
using Wallmate.Engine.Audio;

namespace Wallmate.Tools.BundleBuilder.Tests;

public sealed partial class BundleBuildTests : IDisposable
{
    /// <summary>
    /// Kept in ordinal order, because the tests compare it directly with sorted file names, with
    /// the order of progress lines and with the manifest's list.
    /// </summary>
    private static readonly string[] BundleFiles =
    [
        "bundleres.audio.a01",
        "bundleres.config.config_background",
        "bundleres.config.config_player_motion",
        "bundleres.model.panel",
        "bundleres.texture.loading",
    ];

    private readonly BuildFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Each_asset_file_becomes_a_bundle_named_after_its_kind_and_name_with_a_progress_line_and_a_summary()
    {
        (int code, string[] output, string[] error) = folder.Build();

        Assert.Equal(0, code);
        Assert.Empty(error);
        // The manifest file is expected first because ordinal order puts capital letters before
        // lower case, as with "Linux" before "bundleres".
        Assert.Equal([Platforms.Current, .. BundleFiles], Directory.GetFiles(folder.Output).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal));
        // The numbering counts the manifest as the sixth and last item, so the first line is
        // "[1/6] bundleres.audio.a01". The final line is the summary and is checked separately.
        Assert.Equal([.. BundleFiles.Select((b, i) => $"[{i + 1}/6] {b}"), $"[6/6] {Platforms.Current}"], output[..^1]);
        long bytes = Directory.GetFiles(folder.Output).Sum(f => new FileInfo(f).Length);
        // The elapsed time differs on each run, so the pattern checks the line's shape and the
        // next check pins its fixed part.
        Assert.Matches(SummaryLine(), output[^1]);
        Assert.StartsWith($"built 6 bundles (5 + manifest {Platforms.Current}) in {folder.Output}: {bytes} bytes in ", output[^1], StringComparison.Ordinal);

        AssetBundle table = Open("bundleres.config.config_background");
        Assert.Equal(("bundleres.config.config_background", 1), (table.Name, table.Version));
        // Bundle names are in lower case, while asset paths and the names used to load them keep
        // the case of the source file.
        Assert.Equal(["assets/BundleRes/Config/Config_Background.csv"], table.GetAllAssetNames());
        Assert.Equal(File.ReadAllText(folder.Source("BundleRes/Config/Config_Background.csv")), table.LoadAsset<TextAsset>("Config_Background")!.Text);
        Texture picture = Open("bundleres.texture.loading").LoadAsset<Texture>("loading")!;
        Assert.Equal((4, 2), (picture.Width, picture.Height));
        Assert.Equal(0.25f, Open("bundleres.audio.a01").LoadAsset<AudioClip>("a01")!.Length, 3);
        Assert.Equal(["assets/BundleRes/Model/Panel.template"], Open("bundleres.model.panel").GetAllAssetNames());
        Assert.Equal("Panel", Open("bundleres.model.panel").LoadAsset<ObjectTemplate>("Panel")!.RootName);
    }

    /// <summary>
    /// With a null platform the option is left out and the current platform is expected. The
    /// "android" case shows that the option ignores case and that the file takes the standard
    /// spelling.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("android", "Android")]
    [InlineData("iOS", "iOS")]
    [InlineData("OSX", "OSX")]
    public void The_manifest_bundle_is_named_after_the_platform_and_lists_every_bundle_with_the_bundles_templates_name(string? asked, string? expected)
    {
        string platform = expected ?? Platforms.Current;
        (int code, _, _) = asked is null ? folder.Build() : folder.Build(null, "--platform", asked);

        Assert.Equal(0, code);
        AssetBundle bundle = Open(platform);
        Assert.Equal(platform, bundle.Name);
        BundleManifest manifest = bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        Assert.Equal(BundleFiles, manifest.GetAllAssetBundles());
        // The dependency comes from the panel template, which names the texture bundle as
        // BundleRes.Texture.loading; the manifest holds it in lower case.
        Assert.Equal(["bundleres.texture.loading"], manifest.GetDirectDependencies("bundleres.model.panel"));
        Assert.Empty(manifest.GetDirectDependencies("bundleres.texture.loading"));
        // One file outside the bundleres names means that no manifest for another platform was
        // written alongside.
        Assert.Single(Directory.GetFiles(folder.Output), f => !f.Contains("bundleres.", StringComparison.Ordinal));
    }

    [Fact]
    public void Building_again_from_unchanged_sources_gives_byte_identical_files()
    {
        string second = Path.Combine(folder.Root, "second");
        Assert.Equal(0, folder.Build().Code);
        foreach (string file in Directory.EnumerateFiles(folder.Assets, "*", SearchOption.AllDirectories))
        {
            // New file times would show up as a difference if the builder stored them in its
            // output.
            File.SetLastWriteTimeUtc(file, new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        }

        // Waits over a second so that a build time stored even in whole seconds would differ
        // between the two runs.
        Thread.Sleep(1100);
        Assert.Equal(0, folder.Build(second).Code);

        foreach (string name in Directory.GetFiles(folder.Output).Select(f => Path.GetFileName(f)))
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(folder.Output, name)), File.ReadAllBytes(Path.Combine(second, name)));
        }

        // The loop goes through the first folder's names, so an extra file in the second would be
        // noticed only by this count.
        Assert.Equal(Directory.GetFiles(folder.Output).Length, Directory.GetFiles(second).Length);
        // Changes one source and builds over the second folder, which shows that existing output
        // is replaced and that the comparison can fail.
        folder.Write("BundleRes/Config/Config_Background.csv", "id,resName\n1,changed\n");
        Assert.Equal(0, folder.Build(second).Code);
        Assert.NotEqual(File.ReadAllBytes(Path.Combine(folder.Output, "bundleres.config.config_background")), File.ReadAllBytes(Path.Combine(second, "bundleres.config.config_background")));
    }

    [Fact]
    public void Files_that_are_no_asset_are_left_out_with_a_warning_each()
    {
        // Four stray files give three warnings: the name starting with a dot is passed over
        // silently.
        folder.Write("BundleRes/Config/notes.md", "not an asset");
        folder.Write("BundleRes/Config/Deeper/x.csv", "a,b");
        folder.Write("BundleRes/loose.csv", "a,b");
        folder.Write("BundleRes/Config/.hidden.csv", "a,b");

        (int code, string[] output, string[] error) = folder.Build();

        Assert.Equal(0, code);
        // The order matters here and follows the ordinal order of the paths: "Deeper" comes before
        // "notes.md", and "Config" before "loose.csv".
        Assert.Equal(
            [
                "warning: skipped BundleRes/Config/Deeper/x.csv: asset files sit at BundleRes/<Kind>/<Name>.<ext>",
                "warning: skipped BundleRes/Config/notes.md: no asset type has its extension",
                "warning: skipped BundleRes/loose.csv: asset files sit at BundleRes/<Kind>/<Name>.<ext>",
            ],
            error);
        // Six progress lines and the summary, the same as for a build without the stray files.
        Assert.Equal(7, output.Length);
    }

    /// <summary>
    /// The first value only selects the damage done in the switch below. The {assets} mark is
    /// filled in at run time, as the temporary path is not known in the attribute.
    /// </summary>
    [Theory]
    [InlineData("missing assets", "error: the assets folder {assets} does not exist")]
    [InlineData("no BundleRes", "error: the assets folder {assets} has no BundleRes folder")]
    [InlineData("unknown dependency", "error: assets/BundleRes/Model/Panel.template names the bundle BundleRes.Texture.nowhere, which no asset file makes")]
    [InlineData("broken picture", "error: BundleRes/Texture/loading.png is not a valid texture: not a readable PNG or JPEG picture")]
    [InlineData("broken template", "error: BundleRes/Model/Panel.template is not a valid object template: not an object template")]
    [InlineData("one bundle twice", "error: BundleRes/Config/config_background.txt and BundleRes/Config/Config_Background.csv both make the bundle bundleres.config.config_background")]
    public void Sources_that_cannot_be_built_exit_1_with_one_line_and_write_no_bundle(string fault, string expected)
    {
        switch (fault)
        {
            case "missing assets":
                Directory.Delete(folder.Assets, recursive: true);
                break;
            case "no BundleRes":
                Directory.Delete(folder.Source("BundleRes"), recursive: true);
                break;
            case "unknown dependency":
                // The template stays readable and only the bundle name it refers to is changed, so
                // the failure comes from the dependency check and not from parsing.
                folder.Write("BundleRes/Model/Panel.template", File.ReadAllText(folder.Source("BundleRes/Model/Panel.template")).Replace("BundleRes.Texture.loading", "BundleRes.Texture.nowhere", StringComparison.Ordinal));
                break;
            case "broken picture":
                folder.Write("BundleRes/Texture/loading.png", "PNG? no");
                break;
            case "broken template":
                // The JSON is cut off after "root", so it cannot be parsed.
                folder.Write("BundleRes/Model/Panel.template", "{\"format\":1,\"root\":");
                break;
            case "one bundle twice":
                // This name differs from the fixture's in case and extension, both of which are
                // lost in the bundle name, so the two collide.
                folder.Write("BundleRes/Config/config_background.txt", "again");
                break;
        }

        (int code, string[] output, string[] error) = folder.Build();

        Assert.Equal(1, code);
        // No progress line may appear either, so the fault has to be found before the first bundle
        // is reported.
        Assert.Empty(output);
        string line = Assert.Single(error);
        Assert.StartsWith(expected.Replace("{assets}", folder.Assets, StringComparison.Ordinal), line, StringComparison.Ordinal);
        // Passes if the output folder was never made or is empty; what counts is that no partial
        // result is left.
        Assert.False(Directory.Exists(folder.Output) && Directory.EnumerateFiles(folder.Output).Any());
    }

    /// <summary>
    /// The text is split on spaces, so the empty string stands for a call without arguments. In the
    /// last case --platform follows --out directly and must not be taken as its folder.
    /// </summary>
    [Theory]
    [InlineData("", "bad option: --out DIR is required")]
    [InlineData("--out", "bad option: --out needs a value")]
    [InlineData("--out out --assets", "bad option: --assets needs a value")]
    [InlineData("--out out --bogus", "bad option: unknown option '--bogus'")]
    [InlineData("--out a --out b", "bad option: --out is given twice")]
    [InlineData("--out out --platform Amiga", "bad option: --platform 'Amiga' is not one of Android, iOS, Windows, OSX, Linux")]
    [InlineData("--out --platform Linux", "bad option: --out needs a value")]
    public void Bad_options_exit_2_with_one_line(string args, string expected)
    {
        (int code, string[] output, string[] error) = BuildFolder.Run(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        Assert.Equal(2, code);
        Assert.Empty(output);
        string line = Assert.Single(error);
        Assert.StartsWith(expected + "; usage: BundleBuilder --out DIR", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Turns a null result into an exception that names the file, which says more than a null
    /// reference later in the test.
    /// </summary>
    private AssetBundle Open(string file) =>
        AssetBundle.LoadFromFile(Path.Combine(folder.Output, file)) ?? throw new InvalidOperationException(file + " did not open");

    [GeneratedRegex(@"^built 6 bundles \(5 \+ manifest \w+\) in .+: \d+ bytes in \d+\.\d\d s$")]
    private static partial Regex SummaryLine();
}
