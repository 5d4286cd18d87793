using System.Text;
using BundleHotFix;
using Common;
using Wallmate.Engine;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Assets.Bundles;
using Wallmate.Engine.Assets.Templates;
using Wallmate.Engine.Audio;
using Wallmate.Engine.Headless;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Json;
using Wallmate.Engine.Storage;
using Wallmate.Host.Desktop;
using Wallmate.Host.Embedded;
using Wallmate.Rig;
using Wallmate.Rig.Loading;

namespace Wallmate.Fuzz;

/// <summary>
/// Every reader of bytes from outside the program, each as a <see cref="FuzzTarget"/>: what a host sends,
/// what a bundle, the update server or a file in the data folder holds. They share one headless engine with
/// the scene side started as the program starts it, made on first use in a folder of their own.
/// </summary>
public static class Targets
{
    private static readonly Lazy<Stage> Shared = new(() => new Stage());

    public static IReadOnlyList<FuzzTarget> All { get; } =
    [
        // The dispatch and every inbound record: a host's text, then the frames that carry out what it asked.
        new("host", bytes => Shared.Value.Host(bytes)),
        new("csv", bytes => Csv(Encoding.UTF8.GetString(bytes)), typeof(IndexOutOfRangeException), typeof(ArgumentException), typeof(FormatException), typeof(OverflowException)),
        new("bundle", bytes => Bundle(Shared.Value, bytes)),
        new("manifest", bytes => _ = BundleManifest.Decode("Linux", bytes).GetAllAssetBundles(), typeof(InvalidDataException)),
        new("model", bytes => _ = RigModelReader.Read(bytes, "fuzz.model.json"), typeof(RigFormatException)),
        new("clip", bytes => _ = MotionClipReader.Read(bytes, "fuzz.motion.json"), typeof(RigFormatException)),
        new("template", bytes => Template(Shared.Value, bytes), typeof(InvalidDataException)),
        new("lzma", bytes => Shared.Value.Lzma(bytes), typeof(InvalidDataException)),
        new("png", bytes => _ = ImageCodec.Decode(bytes), typeof(InvalidDataException)),
        new("jpeg", bytes => _ = ImageCodec.Decode(bytes), typeof(InvalidDataException)),
        new("wav", bytes => _ = AudioClip.FromBytes("fuzz", bytes, AudioFormat.Wav), typeof(AudioFormatException)),
        new("mp3", bytes => _ = AudioClip.FromBytes("fuzz", bytes, AudioFormat.Mp3), typeof(AudioFormatException)),
        new("ogg", bytes => _ = AudioClip.FromBytes("fuzz", bytes, AudioFormat.Ogg), typeof(AudioFormatException)),
        new("settings", bytes => Shared.Value.Settings(bytes)),
        new("preferences", bytes => Shared.Value.Preferences(bytes)),
        new("affection", bytes => Shared.Value.Affection(bytes)),
        new("alarms", bytes => Shared.Value.Alarms(bytes)),

        // The update server's version config, resVer and resource table; the first byte picks which.
        new("update", bytes => Update(bytes), typeof(JsonMapperException), typeof(FormatException), typeof(ArgumentException), typeof(IOException), typeof(OverflowException)),
    ];

    public static FuzzTarget? Named(string name) => All.FirstOrDefault(t => t.Name == name);

    // Each configuration table as the table registry reads it: one row object per line under the header,
    // each of its typed columns read as the scenes read them.
    private static void Csv(string text)
    {
        string[] lines = text.Replace("\n", string.Empty, StringComparison.Ordinal).Split('\r');
        foreach (string line in lines.Skip(1).Where(l => l.Length > 0))
        {
            var background = new Config_Background();
            background.InitData(lines[0], line);
            _ = (background.ResName, background.Des);
            var motion = new Config_Player_Motion();
            motion.InitData(lines[0], line);
            _ = (motion.ResName, motion.ModelId, motion.SoundId, motion.MotionType, motion.Length);
            var sound = new Config_Player_Sound();
            sound.InitData(lines[0], line);
            _ = (sound.ResName, sound.Length);
            var trigger = new Config_Player_Trigger();
            trigger.InitData(lines[0], line);
            _ = (trigger.MotionId, trigger.FriendValue);
        }
    }

    // A bundle as the asset manager opens one: every asset listed, each loaded by its type.
    private static void Bundle(Stage stage, byte[] bytes)
    {
        stage.Touch();
        AssetBundle? bundle = AssetBundle.LoadFromBytes(bytes, "fuzz.bundle");
        if (bundle is null)
        {
            return;
        }

        try
        {
            foreach (string name in bundle.GetAllAssetNames())
            {
                _ = bundle.LoadAsset(name);
            }
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    private static void Template(Stage stage, byte[] bytes)
    {
        stage.Touch();
        _ = ObjectTemplate.Decode("fuzz", bytes).ReferencedBundles;
    }

    private static void Update(byte[] bytes)
    {
        if (bytes.Length == 0)
        {
            return;
        }

        string text = Encoding.UTF8.GetString(bytes, 1, bytes.Length - 1);
        switch (bytes[0] % 3)
        {
            case 0:
                Data_VersionConfig config = JsonMapper.FromJson<Data_VersionConfig>(text);
                foreach (ResPathNode? node in config.resPath ?? [])
                {
                    _ = node is null ? null : node.appVer + node.resPath;
                }

                break;
            case 1:
                _ = UpdateAssetBundle.ReadServerResVer(text);
                break;
            default:
                var table = new ResourcesInfoData();
                table.InitFromString(text);
                for (int id = 1; id <= table.GetDataRow(); id++)
                {
                    _ = (table.GetBundleName(id), table.GetVersionCode(id), table.GetCRC(id), table.GetHashCode(id));
                    _ = table.GetVersionCodeByBundleName(table.GetBundleName(id));
                }

                break;
        }
    }

    /// <summary>The engine the targets that need one share, and the folder their files go to.</summary>
    private sealed class Stage
    {
        private readonly EngineRuntime runtime;
        private readonly string folder;

        public Stage()
        {
            folder = Directory.CreateTempSubdirectory("wallmate-fuzz-").FullName;

            // A screenshot request names its folder as the host likes; an empty or relative one lands here.
            Directory.SetCurrentDirectory(folder);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(folder, recursive: true);
            var app = new AppInfo(folder + "/Data", folder + "/PersistentData", folder + "/Streaming", Path.Combine(AppContext.BaseDirectory, "Resources"));
            runtime = new EngineRuntime(new HeadlessBackend(1080, 1920, new Wallmate.Engine.Backends.FixedStepClock(1f / 30)), new EngineOptions { App = app, PreferencesFile = folder + "/preferences.json" });
            RigAssets.Register();
            Wallmate.Engine.Animation.AnimationAssets.Register();
            AppConfig.Init();
            AppConfig.SecretKey = "fuzzfuzz12";
            _ = GameEvent.Ins;
            _ = AudioManager.Instance;
            _ = AndroidMessageManager.Instance;
            WallmateScenes.Register(runtime);
            runtime.Scenes.Load(WallmateScenes.Boot);
            runtime.Step(2);
        }

        /// <summary>Makes sure the engine exists (asset types are its registries).</summary>
        public void Touch() => _ = runtime;

        public void Host(byte[] bytes)
        {
            AndroidMessageManager.Instance.OnMessage(Encoding.UTF8.GetString(bytes));
            runtime.Step(4);
            foreach (string shot in Directory.EnumerateFiles(folder, "img_*.jpg"))
            {
                File.Delete(shot);
            }
        }

        // An archive may announce up to 2 GiB, and a few bytes of LZMA can honestly unpack to that: such an
        // input costs its bound, which is no fault, and would only fill the disk. The header is still read.
        private const long MaxFuzzedUnpackedSize = 64L << 20;

        public void Lzma(byte[] bytes)
        {
            if (bytes.Length >= 13 && System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(5, 8)) is > MaxFuzzedUnpackedSize or -1)
            {
                return;
            }

            string archive = Path.Combine(folder, "fuzz.7z");
            string output = Path.Combine(folder, "fuzz.out");
            File.WriteAllBytes(archive, bytes);
            try
            {
                LzmaArchive.Decompress(archive, output, new ManagedLzmaDecoder());
            }
            finally
            {
                File.Delete(output);
            }
        }

        // The host's stored settings file, whose text the scene side installs, and the scene side's own
        // scrambled settings file.
        public void Settings(byte[] bytes)
        {
            string stored = Path.Combine(folder, "host", "settings.txt");
            Directory.CreateDirectory(Path.GetDirectoryName(stored)!);
            File.WriteAllBytes(stored, bytes);
            AppConfig.Init();
            AppConfig.FromJson(new SettingsFile(stored).Load());
            _ = (AppConfig.CurrentBgID, AppConfig.WallpaperScaleSize, AppConfig.WallpaperPosition, AppConfig.AndroidAssetDataPath);

            Directory.CreateDirectory(AppConfig.ConfigPath);
            File.WriteAllBytes(AppConfig.fileName, bytes);
            AppConfig.Init();
            AppConfig.ReadConfig();
            _ = (AppConfig.CurrentBgID, AppConfig.WallpaperScaleSize, AppConfig.WallpaperPosition, AppConfig.AndroidAssetDataPath);
        }

        public void Preferences(byte[] bytes)
        {
            string path = Path.Combine(folder, "fuzz-preferences.json");
            File.WriteAllBytes(path, bytes);
            var preferences = new Preferences(path);
            foreach (string key in new[] { "DataPath", "AndroidAssetDataPath", "isDownloadingFile" })
            {
                _ = (preferences.HasKey(key), preferences.GetString(key), preferences.GetInt(key), preferences.GetFloat(key));
            }

            foreach (string aside in Directory.EnumerateFiles(folder, "fuzz-preferences.json.unreadable-*"))
            {
                File.Delete(aside);
            }
        }

        public void Affection(byte[] bytes)
        {
            string path = Path.Combine(folder, "host", "affection.txt");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            _ = new AffectionFile(path).Total;
        }

        // The alarms file as a start reads it: every alarm scheduled from now, and its next ring asked for.
        public void Alarms(byte[] bytes)
        {
            string host = Path.Combine(folder, "host");
            Directory.CreateDirectory(host);
            File.WriteAllBytes(Path.Combine(host, AlarmBook.FileName), bytes);
            using var ringer = new AlarmRinger(host, TimeProvider.System, new SilentBell());
            foreach (Alarm alarm in ringer.Alarms)
            {
                _ = ringer.NextRing(alarm.Id);
            }

            ringer.Tick();
            File.Delete(Path.Combine(host, AlarmBook.FileName + ".unreadable"));
        }
    }

    private sealed class SilentBell : IAlarmBell
    {
        public void Ring(Alarm alarm)
        {
        }

        public void Silence()
        {
        }
    }
}
