using Wallmate.Engine.Imaging;
using Wallmate.Tools.AssetForge.Audio;
using Wallmate.Tools.AssetForge.Scenes;
using Wallmate.Tools.AssetForge.Tables;

namespace Wallmate.Tools.AssetForge;

/// <summary>Generates each kind of asset into an assets folder, reading the tables that name them from the same folder.</summary>
internal sealed class Forge(string assetsDir, TextWriter log)
{
    public string AssetsDir { get; } = assetsDir;

    public string VoiceDir => Path.Combine(AssetsDir, "BundleRes", "Audio");

    public string StreamingAudioDir => Path.Combine(AssetsDir, "Streaming", "Audio");

    public string BackgroundDir => Path.Combine(AssetsDir, "BundleRes", "Background");

    public string TextureDir => Path.Combine(AssetsDir, "BundleRes", "Texture");

    public void Make(AssetKind kind)
    {
        switch (kind)
        {
            case AssetKind.Voices:
                foreach (SoundRow row in SoundRow.ReadAll(AssetsDir))
                {
                    MakeVoice(row);
                }

                break;
            case AssetKind.Music:
                MakeMusic();
                break;
            case AssetKind.Backgrounds:
                foreach (BackgroundRow row in BackgroundRow.ReadAll(AssetsDir))
                {
                    MakeBackground(row.ResName);
                }

                break;
            case AssetKind.Textures:
                foreach (string name in Pictures.TextureNames)
                {
                    MakeTexture(name);
                }

                break;
            case AssetKind.Figure:
                Figure.FigureForge.Make(AssetsDir, log);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    /// <summary>The voice goes both into the bundle sources and into streaming assets, where the host plays it from.</summary>
    public void MakeVoice(SoundRow row)
    {
        byte[] wav = WavFile.Encode(VoiceSynth.Speak(row.Text, row.Length, row.Id), 1, VoiceSynth.SampleRate);
        Write(Path.Combine(VoiceDir, row.ResName + ".wav"), wav);
        Write(Path.Combine(StreamingAudioDir, row.ResName + ".wav"), wav);
    }

    public void MakeMusic()
    {
        log.WriteLine("bgm: rendering, then encoding with 'lame' (Debian package lame)");
        float[] music = MusicSynth.Render();
        byte[] wav = WavFile.Encode(music, MusicSynth.Channels, MusicSynth.SampleRate);
        Write(Path.Combine(StreamingAudioDir, "bgm.mp3"), LameEncoder.Encode(wav));
    }

    public void MakeBackground(string name) => Write(Path.Combine(BackgroundDir, name + ".png"), ImageCodec.EncodePng(Pictures.Background(name)));

    public void MakeTexture(string name) => Write(Path.Combine(TextureDir, name + ".png"), ImageCodec.EncodePng(Pictures.Texture(name)));

    private void Write(string path, byte[] bytes)
    {
        OutputFiles.Write(path, bytes);
        log.WriteLine($"{Path.GetRelativePath(AssetsDir, path)}: {bytes.Length} bytes");
    }
}
