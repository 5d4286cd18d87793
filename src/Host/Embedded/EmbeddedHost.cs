using System.Collections.Concurrent;
using System.Text.Json;

namespace Wallmate.Host.Embedded;

/// <summary>
/// The default stand-in for the host application, inside the program. It answers the scene side's
/// InitFinish with a ChangeScene to <see cref="SceneName"/> carrying the settings text it stored last, stores
/// every SaveConfig's text in its own file, plays the voice and music PlayAudio asks for, and keeps the list
/// messages for its menus. It knows the scene side only through the JSON texts.
/// <para>Threads: the scene side's texts are only queued on the sending thread; one worker thread of the
/// host's own handles them in order and makes every call into the scene side, so the scene side is never
/// called back inside its own send, and host texts reach it in the order they were made.</para>
/// <para>Dispose handles what is still queued (a settings text sent just before the program stops is
/// stored), then stops the worker.</para>
/// </summary>
public sealed partial class EmbeddedHost : DesktopHost
{
    public const string FolderName = DataFolders.Host;
    public const string SettingsFileName = "settings.txt";
    public const string AffectionFileName = "affection.txt";

    /// <summary>Wallpaper pictures above this size are refused rather than sent as one huge text.</summary>
    public const long MaxWallpaperPictureBytes = 32L * 1024 * 1024;

    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    private readonly BlockingCollection<Work> queue = [];
    private readonly SettingsFile settings;
    private readonly IHostAudioPlayer? audio;
    private readonly Thread worker;

    // Worker thread only: texts made for the scene side before it registered its listener.
    private readonly List<string> undelivered = [];

    // Worker thread only: the volumes as of the message being handled, so a change applies from its place in the queue on.
    private readonly float[] workerVolumes = [1f, 1f, HostState.DefaultAlarmVolume];

    private readonly UpdatedBundleFolder? updatedBundles;
    private readonly string? streamingFolder;

    private volatile string storedSettings;
    private string activeScene = string.Empty;
    private float musicVolume = 1f;
    private float voiceVolume = 1f;
    private float alarmVolume = HostState.DefaultAlarmVolume;

    public EmbeddedHost(EmbeddedHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrEmpty(options.DataFolder);
        updatedBundles = options.UpdatedBundleFolder is { Length: > 0 } folder ? new UpdatedBundleFolder(folder) : null;
        streamingFolder = options.StreamingFolder;
        audio = options.Audio;
        hostFolder = Path.Combine(options.DataFolder, FolderName);
        follow = options.Follow;
        string ownFolder = options.SettingsFolder ?? hostFolder;
        string settingsFolder = follow?.SettingsFolder ?? ownFolder;
        settings = new SettingsFile(Path.Combine(settingsFolder, SettingsFileName), options.WriteFile, readOnly: follow is not null);
        statePath = Path.Combine(settingsFolder, HostState.FileName);
        QuitProgram = options.Quit;
        Autostart = options.Autostart;
        environment = options.Environment ?? Environment.GetEnvironmentVariable;
        LoadState();
        Affection = new AffectionFile(Path.Combine(ownFolder, AffectionFileName));
        WallpaperPicture = options.WallpaperPicture ?? state.WallpaperPicture;
        PictureChooser = options.PictureChooser;
        SceneName = FirstScene(options.SceneName);
        DesktopWallpaper = options.DesktopWallpaper;
        storedSettings = settings.Load();

        // The scene side's own words (the clock's date, the charging captions) in the host's languages; a monitor's
        // program writes its own, in its own data folder.
        LanuageTable.Write(options.DataFolder);

        if (state.Muted)
        {
            // Muted from the first sound on, before the scene side has asked for any.
            Post(new Work.Mute(true));
        }

        StartDesktop(follow?.DataFolder ?? options.DataFolder);
        worker = new Thread(RunWorker) { IsBackground = true, Name = "embedded host" };
        worker.Start();
        if (options.WallpaperPicture is { } named)
        {
            // Decoded on the worker, ahead of every scene's load, so the start does not wait for a large picture.
            Post(new Work.CheckPicture(named));
        }

        StartFollowing();
        Log.Info($"embedded host started: first scene '{SceneName}', settings in {settings.Path}");
    }

    public string SceneName { get; }

    public string SettingsPath => settings.Path;

    /// <summary>The settings text last received from the scene side (or read back at start; "" when none).</summary>
    public string StoredSettings => storedSettings;

    /// <summary>The friendship values of the touch reactions so far, summed and kept in the host's folder.</summary>
    public AffectionFile Affection { get; }

    /// <summary>The picture file sent to the wallpaper scene when it has loaded; the panel can change it.</summary>
    public string? WallpaperPicture { get; set; }

    /// <summary>The scene the scene side last said it had loaded; "" before the first.</summary>
    public string ActiveScene
    {
        get => Volatile.Read(ref activeScene);
        private set => Volatile.Write(ref activeScene, value);
    }

    /// <summary>The scene side has loaded the named scene (its SceneLoadFinish); raised on the host's worker thread, after <see cref="ActiveScene"/> is set.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>See <see cref="EmbeddedHostOptions.DesktopWallpaper"/>.</summary>
    public IDesktopWallpaperMode? DesktopWallpaper { get; }

    /// <summary>Reads the picture file and queues it for the wallpaper scene; false (logged) when it cannot be read or is too large.</summary>
    public bool SendWallpaperPicture(string path)
    {
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists || file.Length == 0 || file.Length > MaxWallpaperPictureBytes)
            {
                Log.Error($"host: wallpaper picture {path} is missing, empty or over {MaxWallpaperPictureBytes / (1024 * 1024)} MB; not sent");
                return false;
            }

            SendToScene(HostCommands.WallpaperBackground(File.ReadAllBytes(path)));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"host: cannot read the wallpaper picture {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>The lists last received for the menus.</summary>
    public HostMenus Menus { get; } = new();

    /// <summary>The music volume, 0 to 1 (default 1).</summary>
    public float MusicVolume
    {
        get => Volatile.Read(ref musicVolume);
        set => SetVolume(HostAudioKind.Music, ref musicVolume, value);
    }

    /// <summary>The voice volume, 0 to 1 (default 1).</summary>
    public float VoiceVolume
    {
        get => Volatile.Read(ref voiceVolume);
        set => SetVolume(HostAudioKind.Voice, ref voiceVolume, value);
    }

    /// <summary>The alarm's own volume, 0 to 1, apart from the music's so an alarm is heard with the music off.</summary>
    public float AlarmVolume
    {
        get => Volatile.Read(ref alarmVolume);
        set => SetVolume(HostAudioKind.Alarm, ref alarmVolume, value);
    }

    /// <summary>Queues a text for the scene side (a user's choice in the host's menus, say); it is delivered on the worker, in order.</summary>
    public void SendToScene(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Post(new Work.ToScene(text));
    }

    protected override void OnSceneText(string text) => Post(new Work.FromScene(text));

    protected override void OnListenerRegistered() => Post(new Work.ListenerReady());

    protected override void Dispose(bool disposing)
    {
        followTimer?.Dispose();
        queue.CompleteAdding();
        if (!worker.Join(StopTimeout))
        {
            Log.Error("embedded host: the worker did not stop in time");
            return;
        }

        queue.Dispose();
    }

    private void Post(Work item)
    {
        try
        {
            if (!queue.IsAddingCompleted)
            {
                queue.Add(item);
                return;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
        }

        Log.Error("embedded host: stopped; a message was dropped");
    }

    private void RunWorker()
    {
        foreach (Work item in queue.GetConsumingEnumerable())
        {
            try
            {
                switch (item)
                {
                    case Work.FromScene m:
                        Handle(m.Text);
                        break;
                    case Work.ToScene m:
                        Deliver(m.Text);
                        break;
                    case Work.ListenerReady:
                        FlushUndelivered();
                        break;
                    case Work.Volume v:
                        workerVolumes[(int)v.Kind] = v.Value;
                        audio?.SetVolume(v.Kind, v.Value);
                        break;
                    case Work.Mute m:
                        audio?.SetMuted(m.Muted);
                        break;
                    case Work.OwnAudio a:
                        PlayOwn(a.Kind, a.Path);
                        break;
                    case Work.FollowChoices:
                        FollowChoices();
                        break;
                    case Work.CheckPicture p:
                        CheckNamedPicture(p.Path);
                        break;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e, "embedded host");
            }
        }

        if (undelivered.Count > 0)
        {
            Log.Error($"embedded host: {undelivered.Count} message(s) never reached the scene side, which registered no listener");
        }
    }

    private void Deliver(string text)
    {
        if (Callback.IsRegistered)
        {
            Callback.Deliver(text);
        }
        else
        {
            undelivered.Add(text);
        }
    }

    private void FlushUndelivered()
    {
        foreach (string text in undelivered)
        {
            Callback.Deliver(text);
        }

        undelivered.Clear();
    }

    private void Handle(string text)
    {
        Log.Info("host received: ", text);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            Log.Error("host: not a JSON text, ignored: " + e.Message);
            return;
        }

        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("msgID", out JsonElement id)
                || id.ValueKind != JsonValueKind.Number
                || !id.TryGetInt32(out int msgId))
            {
                Log.Error("host: not a JSON object with a whole-number \"msgID\", ignored");
                return;
            }

            try
            {
                Handle(msgId, root);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
            {
                Log.Error($"host: message {msgId} ignored: {e.Message}");
            }
        }
    }

    private void Handle(int msgId, JsonElement message)
    {
        switch (msgId)
        {
            case MessageIds.InitFinish:
                if (updatedBundles?.IsComplete() == true)
                {
                    // As a device's host does with its own folder: the scene side loads the updated bundles from here on.
                    Deliver(HostCommands.UpdateAsset(updatedBundles.Path));
                }

                (string firstScene, string firstSettings) = FirstSceneChange();
                Deliver(HostCommands.ChangeScene(firstScene, firstSettings));
                break;
            case MessageIds.Screenshot:
                if (message.TryGetProperty("path", out JsonElement shot) && shot.ValueKind == JsonValueKind.String)
                {
                    Notify(false, Texts.Format("Notice.Screenshot", shot.GetString()));
                }

                break;
            case MessageIds.SaveConfig:
                StoreSettings(message);
                break;
            case MessageIds.PlayAudio:
                PlayAudio(message);
                break;
            case MessageIds.BackgroundInfo:
                Menus.SetBackgrounds(MenuListParser.Backgrounds(message));
                break;
            case MessageIds.AudioInfo:
                Menus.SetAudios(MenuListParser.Audios(message));
                break;
            case MessageIds.MotionInfo:
                Menus.SetMotions(MenuListParser.Motions(message));
                break;
            case MessageIds.ModleTriggerInfo:
                Menus.SetTriggers(MenuListParser.Triggers(message));
                break;
            case MessageIds.ModleTrigger:
                if (message.TryGetProperty("friendValue", out JsonElement friend) && friend.TryGetInt32(out int value))
                {
                    Affection.Add(value);
                }

                break;
            case MessageIds.SceneLoadFinish:
                ActiveScene = message.TryGetProperty("sceneName", out JsonElement loaded) && loaded.ValueKind == JsonValueKind.String ? loaded.GetString()! : string.Empty;
                if (ActiveScene == WallpaperSceneName)
                {
                    OnWallpaperLoaded();
                    if (WallpaperPicture is { Length: > 0 } picture)
                    {
                        SendWallpaperPicture(picture);
                    }
                }

                SceneLoaded?.Invoke(ActiveScene);
                OnSceneLoaded(ActiveScene);
                break;
        }
    }

    private void StoreSettings(JsonElement message)
    {
        if (!message.TryGetProperty("config", out JsonElement config) || config.ValueKind != JsonValueKind.String)
        {
            throw new FormatException("\"config\" is not a text; the stored settings are kept");
        }

        string text = config.GetString()!;

        // Kept in memory even when the file cannot be written, so this run still answers with the latest text.
        storedSettings = text;
        settings.Save(text);
        RecordDesktopFraming(text);
    }

    private void SetVolume(HostAudioKind kind, ref float field, float value)
    {
        if (float.IsNaN(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), "a volume is a number from 0 to 1");
        }

        float clamped = Math.Clamp(value, 0f, 1f);
        Volatile.Write(ref field, clamped);
        Post(new Work.Volume(kind, clamped));
    }

    private abstract record Work
    {
        public sealed record FromScene(string Text) : Work;

        public sealed record ToScene(string Text) : Work;

        public sealed record ListenerReady : Work;

        public sealed record Volume(HostAudioKind Kind, float Value) : Work;

        public sealed record OwnAudio(HostAudioKind Kind, string? Path) : Work;

        public sealed record Mute(bool Muted) : Work;

        public sealed record FollowChoices : Work;

        public sealed record CheckPicture(string Path) : Work;
    }
}
