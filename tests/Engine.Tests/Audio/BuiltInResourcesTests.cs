/*
 * Checks how a path without extension, relative to the engine's ResourcesPath, becomes an audio
 * clip, using real files written under that folder. Each case writes its files, loads through
 * Runtime.Resources and then looks at the clip or at the error lines in a scoped log sink. xUnit
 * makes a new instance per case, so engine and log are not carried over. Dispose detaches the sink
 * before it disposes the engine.
 */
using Wallmate.Engine.Audio;
using Wallmate.Engine.Logging;
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests.Audio;

public sealed class BuiltInResourcesTests : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures");

    private readonly TestEngine engine = new();
    private readonly MemoryLogSink log = new();
    private readonly IDisposable subscription;

    /// <summary>
    /// Field initializers run first, so the engine is already built when the sink is attached and
    /// its start-up lines are not in the log.
    /// </summary>
    public BuiltInResourcesTests() => subscription = Log.AddScopedSink(log);

    private string ResourcesFolder => engine.Runtime.App.ResourcesPath;

    public void Dispose()
    {
        subscription.Dispose();
        engine.Dispose();
    }

    [Theory]
    [InlineData("BundleRes/Audio/a01", ".wav", AudioFormat.Wav)]
    [InlineData("BundleRes/Audio/voice_02", ".mp3", AudioFormat.Mp3)]
    [InlineData("Music/bgm", ".ogg", AudioFormat.Ogg)]
    public void A_clip_is_found_by_its_path_without_extension_and_loaded_once(string path, string extension, AudioFormat format)
    {
        // WAV bytes are built in memory; the MP3 and Ogg bytes come from fixture files named tone.
        byte[] bytes = extension == ".wav" ? WavBytes.Of(0.5f) : File.ReadAllBytes(Path.Combine(Fixtures, "tone" + extension));
        Write(path + extension, bytes);

        AudioClip? clip = engine.Runtime.Resources.LoadAudioClip(path);

        Assert.NotNull(clip);
        Assert.Equal(format, clip.Format);
        Assert.Equal(Path.GetFileName(path), clip.Name);
        Assert.Equal(bytes, clip.Data.ToArray());
        // The second load must give the same object, not an equal copy.
        Assert.Same(clip, engine.Runtime.Resources.LoadAudioClip(path));
    }

    [Fact]
    public void A_missing_clip_is_null_without_an_error()
    {
        // The content is a valid WAV, so only the extension can keep it from being found.
        Write("BundleRes/Audio/a01.txt", WavBytes.Of(0.5f));

        Assert.Null(engine.Runtime.Resources.LoadAudioClip("BundleRes/Audio/a01"));
        Assert.Null(engine.Runtime.Resources.LoadAudioClip("BundleRes/Audio/a01.txt"));
        Assert.DoesNotContain(log.Messages(LogLevel.Error), m => m.Contains("BundleRes/Audio/a01", StringComparison.Ordinal));
    }

    [Fact]
    public void A_clip_that_cannot_be_decoded_is_null_with_an_error_line()
    {
        // The RIFF header takes 12 bytes and the fmt chunk 24, so a cut at 40 leaves the data
        // chunk's id without its size.
        Write("BundleRes/Audio/broken.wav", WavBytes.Of(0.5f)[..40]);

        Assert.Null(engine.Runtime.Resources.LoadAudioClip("BundleRes/Audio/broken"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("'BundleRes/Audio/broken' cannot be loaded", StringComparison.Ordinal) && m.Contains("truncated", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("BundleRes/../../outside")]
    [InlineData("BundleRes\\..\\..\\outside")]
    [InlineData("./../outside")]
    [InlineData("{root}/outside")]
    [InlineData("/etc/hostname")]
    [InlineData("C:/outside")]
    [InlineData("BundleRes//a01")]
    [InlineData("BundleRes/a01\n[ERROR] forged")]
    [InlineData("")]
    public void A_path_that_could_leave_the_resources_folder_is_refused_with_an_error_line(string path)
    {
        // A clip really is there, one level up, so a path that got through would find it.
        string outsideFolder = Path.GetDirectoryName(ResourcesFolder)!;
        File.WriteAllBytes(Path.Combine(outsideFolder, "outside.wav"), WavBytes.Of(0.5f));
        Write("BundleRes/a01.wav", WavBytes.Of(0.5f));
        // The absolute path of the outside folder is known only at run time, so the test data
        // carries a placeholder for it.
        path = path.Replace("{root}", outsideFolder, StringComparison.Ordinal);

        Assert.Null(engine.Runtime.Resources.LoadAudioClip(path));

        // The match uses only the text before a line break, because the logged line must not
        // contain one: otherwise the rest of the path would show up in the log as an entry of its
        // own.
        string line = Assert.Single(log.Messages(LogLevel.Error), m => m.StartsWith("built-in audio clip '", StringComparison.Ordinal) && m.Contains("refused", StringComparison.Ordinal) && m.Contains(path.Split('\n')[0], StringComparison.Ordinal));
        Assert.DoesNotContain('\n', line);
    }

    private void Write(string relative, byte[] bytes)
    {
        string file = Path.Combine(ResourcesFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }
}
