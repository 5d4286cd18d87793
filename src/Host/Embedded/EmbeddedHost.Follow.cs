using Wallmate.Host.Texts;

namespace Wallmate.Host.Embedded;

/// <summary>
/// A monitor's own wallpaper program follows the user's choices kept by the program that started it: the host
/// settings, the scene's settings text and the wallpaper framing are that program's files, which only it writes
/// (each replaced whole, so a reader sees the old file or the new one). Here they are looked at once a second on
/// the worker, and what changed reaches the scene as the panel's own change would have.
/// </summary>
public sealed partial class EmbeddedHost
{
    private static readonly TimeSpan FollowPeriod = TimeSpan.FromSeconds(1);

    private readonly FollowedHost? follow;
    private ITimer? followTimer;

    // Worker thread only: how the followed files looked when last read.
    private FileStamp stateStamp;
    private FileStamp settingsStamp;
    private FileStamp framingStamp;

    // The followed picture is copied to the same file each time the user picks one: its stamp tells a new one.
    private FileStamp pictureStamp;

    /// <summary>Whether this host follows another program's choices (see <see cref="EmbeddedHostOptions.Follow"/>).</summary>
    public bool Follows => follow is not null;

    /// <summary>The program whose choices this host follows; null when it keeps its own.</summary>
    public FollowedHost? Followed => follow;

    private void StartFollowing()
    {
        if (follow is null)
        {
            return;
        }

        stateStamp = FileStamp.Of(statePath);
        settingsStamp = FileStamp.Of(settings.Path);
        framingStamp = FileStamp.Of(Framings.Path);
        pictureStamp = state.WallpaperPicture is { } picture ? FileStamp.Of(picture) : default;
        followTimer = TimeProvider.System.CreateTimer(static s => ((EmbeddedHost)s!).Post(new Work.FollowChoices()), this, FollowPeriod, FollowPeriod);
        Log.Info($"host: following the choices kept in {follow.SettingsFolder} and {Path.Combine(follow.DataFolder, FolderName)}");
    }

    // Worker thread.
    private void FollowChoices()
    {
        if (FileStamp.Moved(statePath, ref stateStamp))
        {
            ApplyFollowedState(HostState.Load(statePath, readOnly: true));
        }

        bool reframe = false;
        if (FileStamp.Moved(settings.Path, ref settingsStamp) && settings.Load() is var text && text != storedSettings)
        {
            storedSettings = text;
            reframe = true;
        }

        if (FileStamp.Moved(Framings.Path, ref framingStamp) && Framings.Reload())
        {
            reframe = true;
        }

        if (reframe && ActiveScene == WallpaperSceneName)
        {
            Log.Info("host: the followed settings or framing changed; the wallpaper takes them");
            Deliver(HostCommands.ReviceAppConfig(SettingsForDesktop()));
        }
    }

    // Worker thread: the choices made in the followed program, with what belongs to this program's own window kept.
    private void ApplyFollowedState(HostState next)
    {
        HostState was;
        lock (stateGate)
        {
            was = state;
            next.LastScene = was.LastScene;
            next.Window = was.Window;
            next.DesktopWallpaper = was.DesktopWallpaper;
            if (next.WallpaperPicture is { } kept && !File.Exists(kept))
            {
                next.WallpaperPicture = null;
            }

            state = next;
        }

        if (next.Language != was.Language)
        {
            Volatile.Write(ref texts, HostTexts.For(next.Language, environment));
        }

        if (next.MusicVolume != was.MusicVolume || next.VoiceVolume != was.VoiceVolume)
        {
            MusicVolume = next.MusicVolume;
            VoiceVolume = next.VoiceVolume;
            Deliver(HostCommands.ModifyVolume((int)MathF.Round(next.MusicVolume * 100f), (int)MathF.Round(next.VoiceVolume * 100f)));
        }

        if (next.AlarmVolume != was.AlarmVolume)
        {
            AlarmVolume = next.AlarmVolume;
        }

        if (next.Muted != was.Muted)
        {
            // On the worker already: the channels go quiet now, before the next queued sound.
            audio?.SetMuted(next.Muted);
            Deliver(HostCommands.Mute(next.Muted));
        }

        if (next.PlayIdle != was.PlayIdle)
        {
            Deliver(HostCommands.IsPlayIdle(next.PlayIdle));
        }

        if (next.ChargeType != was.ChargeType && ActiveScene == SceneNames.PowerCharge)
        {
            Deliver(HostCommands.ChangePower(next.ChargeType));
        }

        if (next.WallpaperPicture is { Length: > 0 } picture && (picture != was.WallpaperPicture || FileStamp.Moved(picture, ref pictureStamp)))
        {
            pictureStamp = FileStamp.Of(picture);
            WallpaperPicture = picture;
            if (ActiveScene == WallpaperSceneName)
            {
                SendWallpaperPicture(picture);
            }
        }
        else if (next.WallpaperPicture is null && was.WallpaperPicture is not null)
        {
            // The user went back to the built-in picture.
            WallpaperPicture = null;
            ReloadShownWallpaper();
        }

        Log.Info($"host: the choices in {statePath} changed; followed");
        Changed();
    }
}
