using System.Text;
using Wallmate.Engine.Assets.Bundles;

namespace Wallmate.Tests.Support;

/// <summary>Writes real bundle files and manifest bundles into a folder, the way the builder lays them out.</summary>
internal static class TestBundles
{
    /// <summary>A bundle of text assets; each asset is stored as "assets/" + name + ".txt".</summary>
    public static string WriteText(string folder, string bundleName, params (string Name, string Text)[] assets)
    {
        var writer = new BundleWriter(bundleName);
        foreach ((string name, string text) in assets)
        {
            writer.Add("assets/" + name + ".txt", "text", Encoding.UTF8.GetBytes(text));
        }

        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, bundleName);
        File.WriteAllBytes(file, writer.ToBytes());
        return file;
    }

    /// <summary>The manifest bundle named after the platform folder, listing the bundles with their direct dependencies.</summary>
    public static string WriteManifest(string folder, string platform, params (string Bundle, string[] Dependencies)[] bundles)
    {
        var manifest = new BundleManifest(bundles.Select(b => KeyValuePair.Create(b.Bundle, (IReadOnlyList<string>)b.Dependencies)));
        var writer = new BundleWriter(platform);
        writer.Add(BundleManifest.AssetName + ".manifest", "manifest", manifest.ToBytes());
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, platform);
        File.WriteAllBytes(file, writer.ToBytes());
        return file;
    }
}
