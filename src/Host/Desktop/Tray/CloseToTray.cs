using Wallmate.Engine;
using Wallmate.Host.Embedded;

namespace Wallmate.Host.Desktop;

/// <summary>
/// What the window's close button does. While a tray icon is shown and the host's setting says so (the default),
/// the window is put away and the program runs on: the icon brings it back, its menu quits. The first time, the
/// window first says where it goes, for <see cref="FirstNoticeSeconds"/>, and then goes; a second click meanwhile
/// sends it at once. Without a tray icon, or with the setting off, the button quits.
/// </summary>
public sealed class CloseToTray : Component
{
    /// <summary>How long the window stays, the first time, to show where it goes.</summary>
    public const float FirstNoticeSeconds = 3f;

    private float? hideIn;

    public EmbeddedHost? Host { get; set; }

    /// <summary>The window the button belongs to.</summary>
    public IProgramWindow? Window { get; set; }

    /// <summary>Whether a tray host shows the program's icon now (asked at each click).</summary>
    public Func<bool> TrayShown { get; set; } = static () => false;

    protected override void OnCreated()
    {
        SceneObject.KeepAcrossSceneLoads();
        Runtime.CloseRequestHandler = OnCloseRequest;
    }

    protected override void OnDestroyed() => Runtime.CloseRequestHandler = null;

    /// <summary>The engine's close request: true when the program goes on (the window goes to the tray).</summary>
    public bool OnCloseRequest()
    {
        if (Host is not { } host || Window is not { } window || !host.State.CloseToTray || !TrayShown())
        {
            return false;
        }

        if (hideIn is null && host.HintOnce("Notice.ClosedToTray", s => s.ClosedToTrayNoticed, s => s.ClosedToTrayNoticed = true))
        {
            hideIn = FirstNoticeSeconds;
            return true;
        }

        hideIn = null;
        window.Show(false);
        Log.Info("window: put away to the tray by its close button");
        return true;
    }

    protected override void OnFrame()
    {
        if (hideIn is not { } left)
        {
            return;
        }

        left -= Runtime.Time.DeltaTime;
        hideIn = left > 0f ? left : null;
        if (hideIn is null)
        {
            Window?.Show(false);
            Log.Info("window: put away to the tray by its close button");
        }
    }
}
