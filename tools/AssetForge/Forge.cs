/*
 * Renders sounds, pictures, the character, its clips and previews, and writes them as files. Make
 * picks the work for one kind, and the public Make methods can also be called one by one. Steps
 * hand results on through the disk: the template, icon and preview steps read the character model
 * back from the assets folder, and the previews also read the clip files, so those must exist
 * first. Asset files go through Write, which logs paths relative to the assets folder, while
 * previews and icons go to the separate preview folder.
 */
using Wallmate.Engine.Imaging;
using Wallmate.Tools.AssetForge.Audio;
using Wallmate.Tools.AssetForge.Character;
using Wallmate.Tools.AssetForge.Clips;
using Wallmate.Tools.AssetForge.Preview;
using Wallmate.Tools.AssetForge.Scenes;
using Wallmate.Tools.AssetForge.Tables;

namespace Wallmate.Tools.AssetForge;

/// <summary>Generates each kind of asset into an assets folder, reading the tables that name them from the same folder.</summary>
internal sealed class Forge(string assetsDir, TextWriter log, string previewDir = "preview")
{
    public string AssetsDir { get; } = assetsDir;

    public string VoiceDir => Path.Combine(AssetsDir, "BundleRes", "Audio");

    public string StreamingAudioDir => Path.Combine(AssetsDir, "Streaming", "Audio");

    public string BackgroundDir => Path.Combine(AssetsDir, "BundleRes", "Background");

    public string TextureDir => Path.Combine(AssetsDir, "BundleRes", "Texture");

    public string ModelDir => Path.Combine(AssetsDir, "BundleRes", "Model");

    public string MotionDir => Path.Combine(AssetsDir, "BundleRes", "Animation");

    private const string ObjectTemplateExtension = ".template";

    /// <summary>
    /// MakeCharacter writes this file, and the template, icon and preview steps read it, so they
    /// all share this one path.
    /// </summary>
    public string CharacterModelPath => Path.Combine(ModelDir, Zivra.RigName + ".model.json");

    public string CharacterTemplatePath => Path.Combine(ModelDir, Zivra.Name + ObjectTemplateExtension);

    /// <summary>
    /// Runs one kind to its end. Any exception passes to the caller, and files written before it
    /// stay on disk.
    /// </summary>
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
                // Texture names come from the drawing code's own list, whereas voices, backgrounds
                // and motions are named by rows read from the assets folder.
                foreach (string name in Pictures.TextureNames)
                {
                    MakeTexture(name);
                }

                break;
            case AssetKind.Figure:
                // The figure has a forge of its own, which gets the assets folder and the log
                // directly instead of using this class's Write.
                Figure.FigureForge.Make(AssetsDir, log);
                break;
            case AssetKind.Character:
                MakeCharacter();
                break;
            case AssetKind.Template:
                // Rebuilds only the template from the model already on disk; the Character case
                // does this as its last step anyway.
                MakeCharacterTemplate();
                break;
            case AssetKind.Clips:
                MakeClips();
                break;
            case AssetKind.Preview:
                MakePreviews();
                break;
            case AssetKind.Icons:
                MakeIcons();
                break;
            default:
                // Reached only by a value without a case above, so a new AssetKind member needs
                // its own case here.
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    /// <summary>The voice goes both into the bundle sources and into streaming assets, where the host plays it from.</summary>
    public void MakeVoice(SoundRow row)
    {
        // Encoded once as a single channel, so both copies hold the same bytes.
        byte[] wav = WavFile.Encode(VoiceSynth.Speak(row.Text, row.Length, row.Id), 1, VoiceSynth.SampleRate);
        Write(Path.Combine(VoiceDir, row.ResName + ".wav"), wav);
        Write(Path.Combine(StreamingAudioDir, row.ResName + ".wav"), wav);
    }

    public void MakeMusic()
    {
        // Logged before the work starts, so that if the encoder is missing the log already names
        // the program and its package.
        log.WriteLine("bgm: rendering, then encoding with 'lame' (Debian package lame)");
        float[] music = MusicSynth.Render();
        byte[] wav = WavFile.Encode(music, MusicSynth.Channels, MusicSynth.SampleRate);
        Write(Path.Combine(StreamingAudioDir, "bgm.mp3"), LameEncoder.Encode(wav));
    }

    public void MakeBackground(string name) => Write(Path.Combine(BackgroundDir, name + ".png"), ImageCodec.EncodePng(Pictures.Background(name)));

    public void MakeTexture(string name) => Write(Path.Combine(TextureDir, name + ".png"), ImageCodec.EncodePng(Pictures.Texture(name)));

    /// <summary>The character's atlas into the textures, its model file into the models.</summary>
    public void MakeCharacter()
    {
        Zivra.Built built = Zivra.Build();
        Write(Path.Combine(TextureDir, Zivra.TextureName), ImageCodec.EncodePng(built.Atlas));
        Write(CharacterModelPath, built.ModelJson);
        // Has to come after the model is written, because the template is built by reading that
        // file back, not from the result in memory.
        MakeCharacterTemplate();
    }

    /// <summary>The character's object template, from the hit areas of the committed rig model.</summary>
    public void MakeCharacterTemplate() =>
        Write(CharacterTemplatePath, CharacterTemplate.Write(Wallmate.Rig.Loading.RigModelReader.Read(CharacterModelPath)));

    public void MakeClips()
    {
        // The breathing clip is written by its own name, without needing a row in the motion
        // table.
        Write(Path.Combine(MotionDir, MotionLibrary.BreathName + ".motion.json"), MotionLibrary.Breath().ToJson());
        foreach (MotionRow row in MotionRow.ReadAll(AssetsDir))
        {
            // ForRow returns null for a name it has no clip for. The run then stops with the row's
            // id and name, though clips from earlier rows are already written.
            ClipBuilder clip = MotionLibrary.ForRow(row.ResName, row.Length)
                ?? throw new InvalidDataException($"motion row {row.Id} names '{row.ResName}', a clip this tool does not know how to make");
            Write(Path.Combine(MotionDir, row.ResName + ".motion.json"), clip.ToJson());
        }
    }

    /// <summary>Draws the committed character in a few poses, for a person to judge without running the program.</summary>
    /// <summary>The icon theme's tree under the pictures' folder: <c>hicolor/NxN/apps/wallmate.png</c>.</summary>
    public void MakeIcons()
    {
        var model = PosePreviews.LoadModel(CharacterModelPath);
        var textures = PosePreviews.LoadTextures(model, CharacterModelPath);
        foreach (int size in Preview.AppIcons.Sizes)
        {
            // The invariant culture keeps the folder name in plain digits, so size 48 gives
            // "hicolor/48x48/apps/wallmate.png".
            string side = size.ToString(System.Globalization.CultureInfo.InvariantCulture);
            string path = Path.Combine(previewDir, "hicolor", side + "x" + side, "apps", "wallmate.png");
            byte[] png = ImageCodec.EncodePng(Preview.AppIcons.Draw(model, textures, size));
            OutputFiles.Write(path, png);
            log.WriteLine($"{path}: {png.Length} bytes");
        }
    }

    public void MakePreviews()
    {
        // The model and its textures are loaded once and reused for all the pictures below.
        var model = PosePreviews.LoadModel(CharacterModelPath);
        var textures = PosePreviews.LoadTextures(model, CharacterModelPath);
        foreach (var (name, pose) in PosePreviews.Poses)
        {
            byte[] png = ImageCodec.EncodePng(PosePreviews.Picture(PosePreviews.Render(model, textures, pose)));
            string path = Path.Combine(previewDir, name + ".png");
            OutputFiles.Write(path, png);
            log.WriteLine($"{path}: {png.Length} bytes");
        }

        // An empty pose list leaves the character unposed, and explicit picture and frame sizes
        // take the place of the defaults used for the full poses.
        byte[] face = ImageCodec.EncodePng(PosePreviews.Picture(PosePreviews.Render(model, textures, [], 720, 760, (-230, -850, 230, -360))));
        OutputFiles.Write(Path.Combine(previewDir, "face.png"), face);
        log.WriteLine($"{Path.Combine(previewDir, "face.png")}: {face.Length} bytes");
        foreach (var (name, pose, frame) in PosePreviews.CloseUps)
        {
            WritePreview(name, PosePreviews.Render(model, textures, pose, 560, 560, frame));
        }

        // Takes every motion file in the folder, whether or not the table names it. Ordinal
        // sorting gives the same order, and so the same log, whatever order the file system lists
        // them in.
        foreach (string file in Directory.GetFiles(MotionDir, "*.motion.json").Order(StringComparer.Ordinal))
        {
            var clip = Wallmate.Rig.Loading.MotionClipReader.Read(file);
            // Named after the clip's name inside the file, not the file name; the "clip_" prefix
            // keeps it apart from the pose pictures.
            WritePreview("clip_" + clip.Name, PosePreviews.Render(model, textures, PosePreviews.ExtremePose(model, clip)));
        }
    }

    /// <summary>
    /// Logs the path as it stands, because the preview folder need not lie inside the assets
    /// folder.
    /// </summary>
    private void WritePreview(string name, SoftwareRasterizer raster)
    {
        byte[] png = ImageCodec.EncodePng(PosePreviews.Picture(raster));
        string path = Path.Combine(previewDir, name + ".png");
        OutputFiles.Write(path, png);
        log.WriteLine($"{path}: {png.Length} bytes");
    }

    /// <summary>
    /// The common way out for this class's asset files, logging for instance
    /// "BundleRes/Texture/NAME.png" with the size in bytes.
    /// </summary>
    private void Write(string path, byte[] bytes)
    {
        OutputFiles.Write(path, bytes);
        log.WriteLine($"{Path.GetRelativePath(AssetsDir, path)}: {bytes.Length} bytes");
    }
}
