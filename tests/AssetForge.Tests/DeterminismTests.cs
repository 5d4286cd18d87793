/*
 * Checks that the generator is repeatable: two runs into separate temporary folders must match
 * each other and the committed assets byte for byte. A deliberate change to the generated output
 * therefore needs the committed files regenerated as well. The remaining tests cover the voice
 * synthesiser's third argument and the parsing of options.
 */
using Wallmate.Tools.AssetForge.Audio;
using Wallmate.Tools.AssetForge.Tables;

namespace Wallmate.Tools.AssetForge.Tests;

public sealed class DeterminismTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the tests can both use "first" and "second"
    /// without meeting each other's files.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("assetforge-tests-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void Two_runs_write_identical_bytes()
    {
        // Two voices stand for the whole table, which keeps the run short.
        SoundRow[] rows = SoundRow.ReadAll(RepoAssets.Dir).Where(r => r.ResName is "a05" or "a21").ToArray();
        // One voice is compared in the bundled folder and the other in the streamed folder, so
        // both output places are covered.
        string[] outputs =
        [
            Path.Combine("BundleRes", "Audio", "a05.wav"),
            Path.Combine("Streaming", "Audio", "a21.wav"),
            Path.Combine("BundleRes", "Background", "bg_starry.png"),
            Path.Combine("BundleRes", "Texture", "alarmclockLandscape.png"),
        ];

        string[] runs = [Path.Combine(root, "first"), Path.Combine(root, "second")];
        foreach (string dir in runs)
        {
            var forge = new Forge(dir, TextWriter.Null);
            foreach (SoundRow row in rows)
            {
                forge.MakeVoice(row);
            }

            forge.MakeBackground("bg_starry");
            forge.MakeTexture("alarmclockLandscape");
        }

        foreach (string output in outputs)
        {
            byte[] first = File.ReadAllBytes(Path.Combine(runs[0], output));
            Assert.Equal(first, File.ReadAllBytes(Path.Combine(runs[1], output)));
            // Comparing with the committed copy also catches output that repeats on one machine
            // but differs from what was checked in.
            Assert.Equal(first, File.ReadAllBytes(Path.Combine(RepoAssets.Dir, output)));
        }
    }

    [Fact]
    public void Character_runs_write_identical_model_files()
    {
        string[] runs = [Path.Combine(root, "first"), Path.Combine(root, "second")];
        foreach (string dir in runs)
        {
            new Forge(dir, TextWriter.Null).MakeCharacter();
        }

        string model = Path.Combine("BundleRes", "Model", Character.Zivra.RigName + ".model.json");
        byte[] first = File.ReadAllBytes(Path.Combine(runs[0], model));
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(runs[1], model)));
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(RepoAssets.Dir, model)));
    }

    [Fact]
    public void Different_lines_sound_different()
    {
        // Text and length are the same in both calls, so any difference comes from the last
        // argument alone.
        float[] hello = VoiceSynth.Speak("你好呀", 2.4, 4001);
        float[] other = VoiceSynth.Speak("你好呀", 2.4, 4002);

        Assert.NotEqual(hello, other);
    }

    [Fact]
    public void Unknown_option_is_refused()
    {
        Assert.Throws<ArgumentException>(() => ForgeOptions.Parse(["--colour", "red"]));
        Assert.Equal([AssetKind.Music], ForgeOptions.Parse(["--only", "bgm"]).Kinds);
    }
}
