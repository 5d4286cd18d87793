using System.Collections.Concurrent;
using Wallmate.Host.Texts;

namespace Wallmate.Host.Embedded;

/// <summary>
/// The user's choices: kept in the host's own settings file, applied to the scene side when the scene they
/// belong to has loaded, and changed only through these methods (the panel's and the tray's), from any thread.
/// </summary>
public sealed partial class EmbeddedHost
{
    /// <summary>The scenes the host offers, in the order the panel and the tray list them.</summary>
    public static readonly IReadOnlyList<string> Scenes = [SceneNames.GameSpace, SceneNames.Wallpaper, SceneNames.AlarmClock, SceneNames.PowerCharge];

    private readonly Lock stateGate = new();
    private readonly ConcurrentQueue<HostNotice> notices = new();
    private readonly string statePath;
    private readonly string hostFolder;
    private readonly Func<string, string?> environment;
    private HostState state = new();
    private HostTexts texts = HostTexts.For(null);
    private string? askedScene;
    private bool appliedOnce;
    private int stateVersion;
    private bool panelRequested;

    /// <summary>Where the host's own settings are kept.</summary>
    public string StatePath => statePath;

    /// <summary>A copy of the user's choices as they are now.</summary>
    public HostState State
    {
        get
        {
            lock (stateGate)
            {
                return state.Copy();
            }
        }
    }

    /// <summary>Goes up with every change of the state, the texts or the scene shown, so a view knows to draw again.</summary>
    public int StateVersion => Volatile.Read(ref stateVersion);

    /// <summary>The host's texts in the language in effect.</summary>
    public HostTexts Texts => Volatile.Read(ref texts);

    /// <summary>Asks the program to stop (the panel's and the tray's Quit); null where nothing can.</summary>
    public Action? QuitProgram { get; }

    /// <summary>The start-at-login entry the panel and the tray switch; null where there is none.</summary>
    public AutostartEntry? Autostart { get; }

    /// <summary>Changes to the state or the texts; the tray redraws its menu on it. Raised on the thread that made the change.</summary>
    public event Action? StateChanged;

    /// <summary>Takes the notices made since the last call, oldest first; the window shows them.</summary>
    public bool TryTakeNotice(out HostNotice notice) => notices.TryDequeue(out notice!);

    /// <summary>Whether a notice waits behind the one on show.</summary>
    public bool HasWaitingNotice => !notices.IsEmpty;

    /// <summary>Shows a notice in the window (and logs it).</summary>
    public void Notify(bool failure, string text)
    {
        if (failure)
        {
            Log.Error("host notice: " + text);
        }
        else
        {
            Log.Info("host notice: " + text);
        }

        notices.Enqueue(new HostNotice(failure, text));
        while (notices.Count > 8 && notices.TryDequeue(out _))
        {
        }
    }

    /// <summary>The name the user sees for a scene.</summary>
    public string SceneTitle(string scene) => Scenes.Contains(scene) ? Texts["Scene." + scene] : scene;

    /// <summary>A scene picked by hand (the panel, the tray, a second start); raised on the caller's thread after it was asked for.</summary>
    public event Action<string>? ScenePicked;

    /// <summary>Asks the scene side for <paramref name="scene"/>, the user's own pick; the highlight moves when it has loaded.</summary>
    public void RequestScene(string scene)
    {
        Volatile.Write(ref askedScene, scene);
        SendToScene(HostCommands.ChangeScene(scene, StoredSettings));
        ScenePicked?.Invoke(scene);
    }

    /// <summary>Mutes or unmutes everything: the host's own channels at once, in order with its sounds, and the scene side.</summary>
    public void SetMuted(bool muted)
    {
        Update(s => s.Muted = muted);
        Post(new Work.Mute(muted));
        SendToScene(HostCommands.Mute(muted));
    }

    /// <summary>Sets the alarm's volume (0 to 1, in tenths) and keeps it; the scene side has no part in it.</summary>
    public void SetAlarmVolume(float volume)
    {
        AlarmVolume = MathF.Round(Math.Clamp(volume, 0f, 1f) * 10f) / 10f;
        Update(s => s.AlarmVolume = AlarmVolume);
    }

    public void SetPlayIdle(bool play)
    {
        Update(s => s.PlayIdle = play);
        SendToScene(HostCommands.IsPlayIdle(play));
    }

    /// <summary>The charging state: kept, and sent now only when the charging scene shows (else when it comes).</summary>
    public void SetChargeType(int chargeType)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(chargeType, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(chargeType, 3);
        Update(s => s.ChargeType = chargeType);
        if (ActiveScene == SceneNames.PowerCharge)
        {
            SendToScene(HostCommands.ChangePower(chargeType));
        }
    }

    /// <summary>The wallpaper preview: kept, and sent now only when the wallpaper scene shows (else when it comes).</summary>
    public void SetWallpaperPreview(bool preview)
    {
        Update(s => s.WallpaperPreview = preview);
        if (ActiveScene == SceneNames.Wallpaper)
        {
            SendToScene(HostCommands.WallpaperIsPreview(preview));
        }
    }

    /// <summary>Sets both volumes (0 to 1, in tenths), keeps them and tells the scene side.</summary>
    public void SetVolumes(float music, float voice)
    {
        MusicVolume = MathF.Round(Math.Clamp(music, 0f, 1f) * 10f) / 10f;
        VoiceVolume = MathF.Round(Math.Clamp(voice, 0f, 1f) * 10f) / 10f;
        Update(s =>
        {
            s.MusicVolume = MusicVolume;
            s.VoiceVolume = VoiceVolume;
        });
        SendToScene(HostCommands.ModifyVolume((int)MathF.Round(MusicVolume * 100f), (int)MathF.Round(VoiceVolume * 100f)));
    }

    /// <summary>"" follows the locale; otherwise one of <see cref="HostTexts.Languages"/>.</summary>
    public void SetLanguage(string language)
    {
        Update(s => s.Language = language);
        Volatile.Write(ref texts, HostTexts.For(language, environment));
        Changed();
    }

    /// <summary>
    /// Takes a PNG or JPEG as the wallpaper's background: it is copied into the host's folder (so the original
    /// may be moved or deleted), kept with the file's own name, and sent now when the wallpaper shows; a notice
    /// says so. A file that does not decode whole leaves the kept picture as it is and shows a notice.
    /// </summary>
    public bool ChooseWallpaperPicture(string path)
    {
        lock (pictureGate)
        {
            return TakeWallpaperPicture(path);
        }
    }

    private bool TakeWallpaperPicture(string path)
    {
        string name = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists || file.Length == 0 || file.Length > MaxWallpaperPictureBytes)
            {
                return RefusePicture(path, name, $"missing, empty or over {MaxWallpaperPictureBytes / (1024 * 1024)} MB");
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return RefusePicture(path, name, e.Message);
        }

        string? extension = PictureExtension(bytes);
        if (extension is null)
        {
            return RefusePicture(path, name, "neither a PNG nor a JPEG file");
        }

        if (PictureDamage(bytes) is { } damage)
        {
            return RefusePicture(path, name, damage);
        }

        string copy = Path.Combine(hostFolder, HostState.PictureBaseName + extension);
        try
        {
            Directory.CreateDirectory(hostFolder);
            Wallmate.Engine.Storage.AtomicFile.WriteAllBytes(copy, bytes);
            foreach (string other in new[] { ".png", ".jpg" })
            {
                string stale = Path.Combine(hostFolder, HostState.PictureBaseName + other);
                if (other != extension && File.Exists(stale))
                {
                    File.Delete(stale);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return RefusePicture(path, name, "it cannot be copied into " + hostFolder + ": " + e.Message);
        }

        WallpaperPicture = copy;
        Update(s =>
        {
            s.WallpaperPicture = copy;
            s.WallpaperPictureName = name;
        });
        Log.Info($"host: wallpaper picture {path}, kept as {copy}");
        Notify(false, Texts.Format("Notice.PictureSet", name));
        if (ActiveScene == SceneNames.Wallpaper)
        {
            SendWallpaperPicture(copy);
        }

        return true;
    }

    /// <summary>Turns desktop wallpaper mode on or off (on the window's thread); a notice says how it went.</summary>
    public void SetDesktopWallpaper(bool on)
    {
        if (DesktopWallpaper is not { } desktop)
        {
            Notify(true, Texts.Format("Notice.DesktopImpossible", Texts["Reason.NoWindow"]));
            return;
        }

        // Entering shows the wallpaper scene framed for the monitor, leaving returns to the scene that was showing.
        bool done = on ? EnterDesktopWallpaper() : LeaveDesktopWallpaper();
        Update(s => s.DesktopWallpaper = desktop.IsOn);
        if (on && done)
        {
            Notify(false, Texts["Notice.WallpaperSet"]);
        }
        else if (on)
        {
            Notify(true, Texts.Format("Notice.DesktopImpossible", Texts.Reason(desktop.ProblemKey, desktop.Problem)));
        }
    }

    /// <summary>Writes or removes the start-at-login entry; a notice says which.</summary>
    public void SetAutostart(bool on)
    {
        if (Autostart is not { } entry)
        {
            return;
        }

        if (entry.Set(on))
        {
            Notify(false, Texts[on ? "Notice.Autostart.On" : "Notice.Autostart.Off"]);
        }

        Changed();
    }

    /// <summary>Whether the close button puts the window away to the tray (while there is one) or quits.</summary>
    public void SetCloseToTray(bool on) => Update(s => s.CloseToTray = on);

    /// <summary>
    /// Shows a one-time hint (<paramref name="key"/> among the texts) unless <paramref name="given"/> says it was shown
    /// before; <paramref name="record"/> keeps that it was. True when it is shown now.
    /// </summary>
    public bool HintOnce(string key, Func<HostState, bool> given, Action<HostState> record)
    {
        ArgumentNullException.ThrowIfNull(given);
        lock (stateGate)
        {
            if (given(state))
            {
                return false;
            }
        }

        Update(record);
        Notify(false, Texts[key]);
        return true;
    }

    /// <summary>Records the window's place and size, kept for the next start.</summary>
    public void RecordWindow(WindowPlacement placement) => Update(s => s.Window = placement);

    /// <summary>Asks the window to open the panel (the tray's "open the panel", a click on the icon); from any thread.</summary>
    public void ShowPanel() => Volatile.Write(ref panelRequested, true);

    /// <summary>Whether the panel was asked for since the last call; the panel takes it on its frame.</summary>
    public bool TakePanelRequest() => Interlocked.Exchange(ref panelRequested, false);

    /// <summary>Ends the program, whatever mode it is in.</summary>
    public void Quit()
    {
        Log.Info("host: quit asked for");
        QuitProgram?.Invoke();
    }

    private void Changed()
    {
        Interlocked.Increment(ref stateVersion);
        StateChanged?.Invoke();
    }

    private static string? PictureExtension(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]) ? ".png"
        : bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]) ? ".jpg"
        : null;

    private bool RefusePicture(string path, string name, string why)
    {
        Log.Error($"host: {path} cannot be the wallpaper picture: {why}; the wallpaper's background stays");
        Notify(true, Texts.Format("Notice.BadPicture", name));
        return false;
    }

    private void Update(Action<HostState> change)
    {
        lock (stateGate)
        {
            change(state);
            if (follow is null)
            {
                state.Save(statePath);
            }
        }

        Changed();
    }

    private void LoadState()
    {
        HostState loaded = HostState.Load(statePath, readOnly: follow is not null);
        if (loaded.WallpaperPicture is { } picture && !File.Exists(picture))
        {
            Log.Error($"host: the kept wallpaper picture {picture} is gone; the wallpaper shows its own");
            loaded.WallpaperPicture = null;
        }

        state = loaded;
        texts = HostTexts.For(loaded.Language, environment);
        musicVolume = loaded.MusicVolume;
        voiceVolume = loaded.VoiceVolume;
        alarmVolume = loaded.AlarmVolume;
        workerVolumes[(int)HostAudioKind.Music] = loaded.MusicVolume;
        workerVolumes[(int)HostAudioKind.Voice] = loaded.VoiceVolume;
        workerVolumes[(int)HostAudioKind.Alarm] = loaded.AlarmVolume;
    }

    /// <summary>The scene to ask for first: the one named at start, else the last one shown; an unknown name gets a notice.</summary>
    private string FirstScene(string? named)
    {
        string scene = named ?? (Scenes.Contains(state.LastScene) ? state.LastScene : EmbeddedHostOptions.DefaultSceneName);
        if (!Scenes.Contains(scene))
        {
            Notify(true, Texts.Format("Notice.NoScene", scene));
        }

        askedScene = scene;
        return scene;
    }

    // Worker thread: what the user chose reaches the scene that has just loaded.
    private void OnSceneLoaded(string scene)
    {
        string? asked = Interlocked.Exchange(ref askedScene, null);
        if (asked is not null && asked != scene)
        {
            Notify(true, Texts.Format("Notice.UnknownScene", asked, SceneTitle(scene)));
        }

        HostState now = State;
        if (Scenes.Contains(scene) && now.LastScene != scene)
        {
            Update(s => s.LastScene = scene);
        }
        else
        {
            Changed();
        }

        if (!appliedOnce)
        {
            appliedOnce = true;
            if (now.MusicVolume < 1f || now.VoiceVolume < 1f)
            {
                Deliver(HostCommands.ModifyVolume((int)MathF.Round(now.MusicVolume * 100f), (int)MathF.Round(now.VoiceVolume * 100f)));
            }

            if (now.Muted)
            {
                Deliver(HostCommands.Mute(true));
            }

            if (!now.PlayIdle)
            {
                Deliver(HostCommands.IsPlayIdle(false));
            }
        }

        switch (scene)
        {
            case SceneNames.PowerCharge:
                Deliver(HostCommands.ChangePower(now.ChargeType));
                break;
            case SceneNames.Wallpaper when now.WallpaperPreview:
                Deliver(HostCommands.WallpaperIsPreview(true));
                break;
        }
    }
}

/// <summary>A short text for the window: a confirmation, or a failure (shown in another colour).</summary>
public readonly record struct HostNotice(bool Failure, string Text);
