/*
 * Checks that each engine owns its asset type registry: a type added to one is unseen by other
 * engines and by the shared defaults, and a registry passed in the options is used as it is.
 */
using Wallmate.Engine.Assets;
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests.Assets;

public sealed class RuntimeRegistryTests
{
    /// <summary>
    /// Uses a name and extension of its own, so finding it in a registry means that it was
    /// registered there.
    /// </summary>
    private static readonly AssetType Note = new("note", typeof(TextAsset), static (bytes, name) => new TextAsset(name, bytes), ".note");

    [Fact]
    public void An_asset_type_registered_in_one_engine_reaches_neither_another_engine_nor_the_defaults()
    {
        using var first = new TestEngine();
        Assert.Same(first.Runtime.AssetTypes, AssetTypeRegistry.Current);
        AssetTypeRegistry.Current.Register(Note);
        Directory.CreateDirectory(first.Runtime.App.ResourcesPath);
        File.WriteAllText(Path.Combine(first.Runtime.App.ResourcesPath, "hello.note"), "hi");
        Assert.IsType<TextAsset>(first.Runtime.Resources.Load("hello", typeof(TextAsset)));

        // Made after the registration and while the first engine is still alive, so a shared
        // registry would show up here.
        using var second = new TestEngine();
        Assert.Null(second.Runtime.AssetTypes.Find("note"));
        Assert.Null(AssetTypeRegistry.Default.Find("note"));
        Assert.NotNull(first.Runtime.AssetTypes.Find("note"));
    }

    [Fact]
    public void An_engine_starts_from_the_defaults_or_from_the_registry_its_options_give()
    {
        AssetTypeRegistry given = AssetTypeRegistry.WithBuiltIns();
        given.Register(Note);
        string folder = Directory.CreateTempSubdirectory("wallmate-engine-").FullName;
        try
        {
            // Declared inside the try, so the runtime is disposed before the finally block deletes
            // its folder.
            using var runtime = new EngineRuntime(new Headless.HeadlessBackend(8, 8), new EngineOptions { App = AppInfo.UnderFolder(folder), AssetTypes = given });
            Assert.Same(given, runtime.AssetTypes);

            using var plain = new TestEngine();
            // Compares names in order, since an engine without options has its own registry object
            // with the same content.
            Assert.Equal(AssetTypeRegistry.Default.Types.Select(t => t.Name), plain.Runtime.AssetTypes.Types.Select(t => t.Name));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
