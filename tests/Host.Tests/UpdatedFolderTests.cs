/*
 * Runs an embedded host over a folder of updated bundles and checks what the scene probe, the log
 * and an audio recorder get. Each test lays out the folder with Install, starts a host on it with
 * Start, and sends one or more messages through the bridge. A folder that passes is told to the
 * scene in message 1013 ahead of the first 1010; one that fails shows only as the missing 1013
 * and, for the tables tested, one error line. The last test covers sound paths that point into the
 * same folder.
 */
using Wallmate.Host.Embedded;
using Wallmate.Host.Tests.Support;

namespace Wallmate.Host.Tests;

public sealed class UpdatedFolderTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly TempFolder folder = new();
    private readonly SceneProbe scene = new();

    /// <summary>
    /// Only the path: the folder does not exist until Install creates it, so Install has to come
    /// before Start.
    /// </summary>
    private string Updated => Path.Combine(folder.Path, "Data", "ServerExtensionData");

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void A_whole_updated_folder_is_named_as_the_bundle_folder_before_the_first_scene()
    {
        // The table opens with a byte order mark and parts its rows with a bare carriage return,
        // and both rows must still be read: bundleres.a and Linux are each listed and each there.
        Install("\uFEFFid,bundleName,versionCode,crc,hashCode\r1,bundleres.a,2,c,h\r2,Linux,1,c,h", "bundleres.a", "Linux");
        using EmbeddedHost host = Start();

        Send(host, Messages.InitFinish);

        // NextText is called twice in a fixed order, so the folder has to be named before the
        // scene is asked for.
        Assert.Equal($"{{\"msgID\":1013,\"bundlePath\":\"{Updated}\"}}", scene.NextText());
        Assert.StartsWith("{\"msgID\":1010,", scene.NextText(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("id,bundleName,versionCode,crc,hashCode\r1,bundleres.a,2,c,h\r2,bundleres.missing,1,c,h")]
    [InlineData("id,bundleName,versionCode,crc,hashCode\r1,../bundleres.a,2,c,h")]
    [InlineData("id,bundleName,versionCode,crc,hashCode")]
    [InlineData(null)]
    public void A_folder_with_a_bundle_missing_a_path_for_a_name_or_no_table_is_not_named(string? table)
    {
        // A null table leaves bundleres.a in the folder without ResourceInfoData.csv. The other
        // cases list a bundle that is not there, a name that climbs out of the folder, and a
        // header with no rows.
        Install(table, "bundleres.a");
        using EmbeddedHost host = Start();

        Send(host, Messages.InitFinish);

        // The first text is already the scene request, which shows that no 1013 went ahead of it.
        Assert.StartsWith("{\"msgID\":1010,", scene.NextText(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("id,bundleName,versionCode,crc,hashCode\r1,bundleres.a,2,c,h\r2,bundleres.missing,1,c,h", "it lists bundleres.missing, which is not there")]
    [InlineData("id,bundleName,versionCode,crc,hashCode\r1,../bundleres.a,2,c,h", "it names '../bundleres.a', which is not a file name")]
    [InlineData("a;b;c\r1;2;3", "it lists no bundle (row 1 has no bundle name)")]
    [InlineData("id,bundleName,versionCode,crc,hashCode", "it lists no bundle")]
    public void A_table_that_cannot_be_a_whole_set_says_why_in_one_line(string table, string why)
    {
        Install(table, "bundleres.a");
        using EmbeddedHost host = Start();

        Send(host, Messages.InitFinish);

        Assert.StartsWith("{\"msgID\":1010,", scene.NextText(), StringComparison.Ordinal);
        // Compares the whole error list, so a second error line fails the test as much as a wrong
        // reason does. The semicolon table has no commas to part its columns, so its row 1 yields
        // no bundle name.
        Assert.Equal([$"host: {Path.Combine(Updated, "ResourceInfoData.csv")} is not a whole set of bundles: {why}; the built-in assets stay in use"], log.Errors);
    }

    [Fact]
    public void A_sound_named_inside_the_updated_folder_plays_from_the_hosts_own_files()
    {
        Install("id,bundleName,versionCode,crc,hashCode\r1,bundleres.a,2,c,h", "bundleres.a");
        string streaming = Path.Combine(folder.Path, "Streaming");
        Directory.CreateDirectory(Path.Combine(streaming, "Audio"));
        // The sound exists in the streaming folder only; Install puts no Audio folder into the
        // updated one.
        File.WriteAllBytes(Path.Combine(streaming, "Audio", "bgm.mp3"), [1]);
        var audio = new RecordingAudio();
        using EmbeddedHost host = Start(audio, streaming);

        Send(host, $"{{\"type\":0,\"action\":0,\"path\":\"{Updated}/Audio/bgm.mp3\",\"msgID\":2009}}");
        // Three steps up from Data/ServerExtensionData lead out of the temp folder altogether, so
        // this path starts with the updated folder's text but does not lie inside it.
        Send(host, $"{{\"type\":0,\"action\":0,\"path\":\"{Updated}/../../../outside.mp3\",\"msgID\":2009}}");

        Eventually.True(() => audio.Played.Count == 2, "both sounds were handled");
        // The part after the updated folder, Audio/bgm.mp3, is looked up under the streaming
        // folder, while the path that climbs out reaches the player exactly as it was sent.
        Assert.Equal(Path.Combine(streaming, "Audio", "bgm.mp3"), audio.Played[0]);
        Assert.Equal($"{Updated}/../../../outside.mp3", audio.Played[1]);
    }

    /// <summary>
    /// Each bundle gets the same three bytes, which have nothing to do with the c and h in the
    /// table's crc and hashCode columns; a test that needs a missing bundle lists it in the table
    /// and leaves it out here.
    /// </summary>
    private void Install(string? table, params string[] bundles)
    {
        Directory.CreateDirectory(Updated);
        if (table is not null)
        {
            File.WriteAllText(Path.Combine(Updated, "ResourceInfoData.csv"), table);
        }

        foreach (string bundle in bundles)
        {
            File.WriteAllBytes(Path.Combine(Updated, bundle), [1, 2, 3]);
        }
    }

    private static void Send(EmbeddedHost host, string text) => host.Bridge.Call(HostNames.SendMethod, text);

    /// <summary>
    /// The probe is registered before the host is returned, so it is listening by the time a test
    /// sends its first message.
    /// </summary>
    private EmbeddedHost Start(IHostAudioPlayer? audio = null, string? streaming = null)
    {
        var host = new EmbeddedHost(new EmbeddedHostOptions { DataFolder = folder.Path, UpdatedBundleFolder = Updated, StreamingFolder = streaming, Audio = audio });
        host.Bridge.Call(HostNames.ListenMethod, scene);
        return host;
    }

    private sealed class RecordingAudio : IHostAudioPlayer
    {
        public List<string> Played { get; } = [];

        public void Play(HostAudioKind kind, string path, float volume)
        {
            // Play and the test may run on different threads, so the list is locked while a path
            // is added.
            lock (Played)
            {
                Played.Add(path);
            }
        }

        public void Stop(HostAudioKind kind)
        {
        }

        public void SetVolume(HostAudioKind kind, float volume)
        {
        }

        public void SetMuted(bool muted)
        {
        }

        public void Dispose()
        {
        }
    }
}
