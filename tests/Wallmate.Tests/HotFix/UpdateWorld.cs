using System.Diagnostics;
using BundleHotFix;
using Wallmate.Tests.Support;
using Wallmate.Tools.BundleBuilder;
using Wallmate.Tools.UpdateServer;

namespace Wallmate.Tests.HotFix;

/// <summary>
/// An update server on loopback serving folders made by the bundle builder's update step, and a device
/// that holds version 1: its bundles in the download folder, the builder's version-1 table built in.
/// </summary>
internal sealed class UpdateWorld : IDisposable
{
    public const string Platform = "Linux";

    private readonly List<UpdateFolderServer> servers = [];

    public UpdateWorld()
    {
        Root = Directory.CreateTempSubdirectory("wallmate-update-").FullName;
        Directory.CreateDirectory(BundleOut);
    }

    public string Root { get; }

    /// <summary>The builder's output folder (the bundles and the editor's table).</summary>
    public string BundleOut => Path.Combine(Root, "out");

    public string ServerRoot => Path.Combine(Root, "server");

    /// <summary>The version-1 table, as the program ships it.</summary>
    public string BuiltInTable { get; private set; } = string.Empty;

    /// <summary>The bundle files of each version by name.</summary>
    public Dictionary<int, Dictionary<string, byte[]>> Versions { get; } = [];

    /// <summary>Builds the update folder of one version from bundle contents.</summary>
    public string Publish(int code, string name, IReadOnlyDictionary<string, byte[]> bundles, string appVersion = "1.0.0", System.Security.Cryptography.ECDsa? signKey = null)
    {
        foreach ((string file, byte[] bytes) in bundles)
        {
            File.WriteAllBytes(Path.Combine(BundleOut, file), bytes);
        }

        var summary = new BuildSummary(bundles.Count, Platform, 0, TimeSpan.Zero, BundleOut) { BundleFiles = [.. bundles.Keys] };
        var build = new UpdateFolderBuild(Platform, code, name, appVersion) { SignKey = signKey };
        build.Run(summary, ServerRoot);
        Versions[code] = bundles.ToDictionary(p => p.Key, p => p.Value);
        if (code == 1)
        {
            BuiltInTable = File.ReadAllText(Path.Combine(BundleOut, "Data", ResourcesInfoData.FileName));
        }

        return Path.Combine(ServerRoot, Platform, build.UpdateFolderName);
    }

    /// <summary>Versions 1 and 2 of three bundles: b changes, c grows; a stays.</summary>
    public void PublishOneAndTwo(int size = 20_000, System.Security.Cryptography.ECDsa? signKey = null)
    {
        byte[] a = Common.LzmaTests.Sample(size);
        byte[] b1 = Bytes(size, 1);
        byte[] c1 = Bytes(size, 2);
        Publish(1, "1.0.0", new Dictionary<string, byte[]> { ["bundleres.a"] = a, ["bundleres.b"] = b1, ["bundleres.c"] = c1 });
        Publish(2, "1.0.1", new Dictionary<string, byte[]> { ["bundleres.a"] = a, ["bundleres.b"] = Bytes(size, 3), ["bundleres.c"] = Bytes(size * 2, 4) }, signKey: signKey);
    }

    /// <summary>Puts version 1 on the device of <paramref name="side"/>: the built-in table and the bundles in use.</summary>
    public void InstallOne(SceneSide side)
    {
        side.WriteResource("Data/ResourceInfoData.csv", BuiltInTable);
        side.WriteResource("Data/ResVersionData.json", "{\"resVersionCode\":1,\"resVersionName\":\"1.0.0\"}");
        string folder = DeviceFolder(side);
        Directory.CreateDirectory(folder);
        foreach ((string name, byte[] bytes) in Versions[1])
        {
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
        }
    }

    public static string DeviceFolder(SceneSide side) => Path.Combine(side.Runtime.App.DataPath, "ServerExtensionData");

    public UpdateFolderServer Serve(long breakAfter = 0, long rate = 0)
    {
        UpdateFolderServer server = UpdateFolderServer.StartAsync(new ServerOptions { Root = ServerRoot, BreakAfter = breakAfter, Rate = rate }).GetAwaiter().GetResult();
        servers.Add(server);
        return server;
    }

    /// <summary>Runs the pipeline against an update folder until it calls its finish callback; the record of what it reported.</summary>
    public static PipelineRun Run(SceneSide side, string folderUrl, TimeSpan? timeout = null)
    {
        var run = new PipelineRun();
        var obj = new SceneObject(side.Runtime, "update");
        UpdateHotFix pipeline = obj.AddComponent<UpdateHotFix>();
        pipeline.serverAddr = folderUrl;
        pipeline.SetProgress(run.Progress.Add);
        pipeline.SetFileCount(run.Counts.Add);
        pipeline.SetEndHotFixCallBack(() => run.Finished++);
        run.Pipeline = pipeline;
        var clock = Stopwatch.StartNew();
        while (run.Finished == 0 && clock.Elapsed < (timeout ?? TimeSpan.FromSeconds(60)))
        {
            side.Step();
            Thread.Sleep(1);
        }

        // A few frames more show that the finish callback comes once.
        side.Step(5);
        return run;
    }

    public static byte[] Bytes(int length, int seed)
    {
        byte[] bytes = Common.LzmaTests.Sample(length);
        new Random(seed).NextBytes(bytes.AsSpan(0, length / 4));
        return bytes;
    }

    public void Dispose()
    {
        foreach (UpdateFolderServer server in servers)
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
