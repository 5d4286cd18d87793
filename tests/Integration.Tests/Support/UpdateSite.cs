using Wallmate.Tools.BundleBuilder;
using Wallmate.Tools.UpdateServer;

namespace Wallmate.Integration.Tests.Support;

/// <summary>
/// The program's own assets built into bundles and update folders by the bundle builder, served by the
/// update server on loopback. Each version adds a large text bundle of its own content, so that an update
/// takes long enough to be caught in every phase.
/// </summary>
internal sealed class UpdateSite : IDisposable
{
    public const string FillerName = "bundleres.config.zfiller";

    private UpdateFolderServer? server;

    public UpdateSite()
    {
        Root = Directory.CreateTempSubdirectory("wallmate-site-").FullName;
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "Resources", "BundleRes"), Path.Combine(Assets, "BundleRes"));
    }

    public string Root { get; }

    public string Assets => Path.Combine(Root, "assets");

    public string BundleOut => Path.Combine(Root, "out");

    public string ServerRoot => Path.Combine(Root, "server");

    public Uri BaseAddress => server?.BaseAddress ?? throw new InvalidOperationException("not serving");

    /// <summary>The bundle files of each resource version code, by name.</summary>
    public Dictionary<int, Dictionary<string, byte[]>> Versions { get; } = [];

    /// <summary>Builds the bundles with a filler of <paramref name="fillerBytes"/> drawn from <paramref name="seed"/>, and their update folder.</summary>
    public void Publish(int code, string name, int seed, int fillerBytes)
    {
        // As the builder's own start does: templates and clips decode only with their types known.
        Wallmate.Rig.RigAssets.Register();
        Wallmate.Engine.Animation.AnimationAssets.Register();
        File.WriteAllText(Path.Combine(Assets, "BundleRes", "Config", "Zfiller.txt"), Filler(seed, fillerBytes));
        using var output = new StringWriter();
        using var error = new StringWriter();
        int exit = BuilderCommand.Run(
            ["--out", BundleOut, "--assets", Assets, "--platform", "Linux", "--update-folder", ServerRoot, "--version-code", code.ToString(System.Globalization.CultureInfo.InvariantCulture), "--version-name", name],
            output,
            error);
        Assert.True(exit == 0, error.ToString());
        string table = File.ReadAllText(Path.Combine(BundleOut, "ResourceInfoData.csv"));
        Versions[code] = table.Split('\r').Skip(1).Select(row => row.Split(',')[1])
            .ToDictionary(n => n, n => File.ReadAllBytes(Path.Combine(BundleOut, n)));
    }

    public void Serve(long rate = 0) =>
        server = UpdateFolderServer.StartAsync(new ServerOptions { Root = ServerRoot, Rate = rate }).GetAwaiter().GetResult();

    public void StopServing()
    {
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        server = null;
    }

    public void Dispose()
    {
        StopServing();
        Directory.Delete(Root, recursive: true);
    }

    private static string Filler(int seed, int length)
    {
        var random = new Random(seed);
        var text = new System.Text.StringBuilder(length + 32);
        while (text.Length < length)
        {
            text.Append(random.Next()).Append(random.Next(3) == 0 ? '\n' : ' ');
        }

        return text.ToString(0, length);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
