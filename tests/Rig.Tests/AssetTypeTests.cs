/*
 * Exercises the asset types that RigAssets registers, both through a registry and through the
 * resource loader of a test engine. Registry builds the registry for the tests that look types up
 * directly, while the resource test registers through the parameterless overload and reads real
 * files. Good input must yield named models and clips; malformed input gives an exception from
 * Decode but null from Load.
 */
using System.Text;
using Wallmate.Engine.Assets;
using Wallmate.Rig.Model;
using Wallmate.Rig.Motion;
using Wallmate.Rig.Tests.Support;
using static Wallmate.Testing.RigJson;

namespace Wallmate.Rig.Tests;

public sealed class AssetTypeTests
{
    private static AssetTypeRegistry Registry()
    {
        AssetTypeRegistry registry = AssetTypeRegistry.WithBuiltIns();
        RigAssets.Register(registry);
        // The second call is deliberate: registering again must neither throw nor disturb the
        // lookups in these tests.
        RigAssets.Register(registry);
        return registry;
    }

    [Theory]
    [InlineData("BundleRes/Model/sample_chara.model.json", RigAssets.ModelType, "sample_chara")]
    [InlineData("huxi.MOTION.json", RigAssets.ClipType, "huxi")]
    [InlineData("table.json", AssetTypeRegistry.TextType, "table")]
    public void FilesAreRecognisedByTheirLongestExtension(string file, string type, string name)
    {
        // A .model.json file also ends in .json, the extension that makes table.json a text, so
        // the longer match has to win. The MOTION row shows that letter case is ignored.
        AssetType? found = Registry().FindByFileName(file, out string baseName);
        Assert.Equal(type, found?.Name);
        Assert.Equal(name, baseName);
    }

    [Fact]
    public void RegisteredTypesDecodeModelsAndClips()
    {
        AssetTypeRegistry registry = Registry();
        var model = (RigModel)registry.Find(RigAssets.ModelType)!.Decode(Encoding.UTF8.GetBytes(BaseModel().ToJsonString()), "sample_chara");
        var clip = (MotionClip)registry.Find(RigAssets.ClipType)!.Decode(Encoding.UTF8.GetBytes(Clip(1, Curve("A", "linear", 0, 1)).ToJsonString()), "huxi");

        Assert.Equal("sample_chara", model.Name);
        Assert.Equal("huxi", clip.Name);
        // Binding succeeds because the curve targets A, a parameter the base model defines.
        Assert.NotNull(clip.Bind(model));
    }

    [Fact]
    public void BuiltInResourcesLoadModelsAndClipsOnceRegistered()
    {
        RigAssets.Register();
        using var engine = new TestEngine(64, 64);
        string folder = Path.Combine(engine.Runtime.App.ResourcesPath, "BundleRes", "Model");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "sample_chara.model.json"), BaseModel().ToJsonString());
        File.WriteAllText(Path.Combine(folder, "huxi.motion.json"), Clip(1, Curve("A", "linear", 0, 1)).ToJsonString());
        File.WriteAllText(Path.Combine(folder, "broken.model.json"), "{\"format\":1}");

        Assert.Equal("sample_chara", engine.Runtime.Resources.Load<RigModel>("BundleRes/Model/sample_chara")?.Name);
        Assert.Equal("huxi", engine.Runtime.Resources.Load<MotionClip>("BundleRes/Model/huxi")?.Name);
        Assert.Null(engine.Runtime.Resources.Load<RigModel>("BundleRes/Model/broken"));
    }

    [Fact]
    public void BrokenFileDecodesToAnErrorNamingIt()
    {
        AssetType type = Registry().Find(RigAssets.ClipType)!;
        // Decode is given the bare name huxi, yet the message says huxi.motion.json, so the
        // extension is added on the way to the error.
        var error = Assert.Throws<RigFormatException>(() => type.Decode(Encoding.UTF8.GetBytes("{\"format\":1}"), "huxi"));
        Assert.Equal("huxi.motion.json: 'duration' is missing", error.Message);
    }
}
