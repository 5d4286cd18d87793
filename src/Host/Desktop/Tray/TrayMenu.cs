using Wallmate.Host.Embedded;
using Wallmate.Host.Texts;

namespace Wallmate.Host.Desktop;

/// <summary>One entry of the tray's menu: a label, or a separator; a check or radio mark with its state.</summary>
public sealed record TrayMenuItem(int Id, string Label, string? ToggleType = null, bool On = false, bool Separator = false, bool Enabled = true);

/// <summary>Shows, hides and tells about the program's window, for the tray; null where the program has none.</summary>
public interface IProgramWindow
{
    /// <summary>Whether the window is on the screen (not put away).</summary>
    bool IsShown { get; }

    /// <summary>Shows the window again or puts it away; called on the window's thread.</summary>
    void Show(bool shown);

    /// <summary>
    /// <paramref name="urgent"/> (an alarm rings): the window comes up on the current workspace in front of every
    /// other and stays there; false lets other windows cover it again. Called on the window's thread.
    /// </summary>
    void Summon(bool urgent);
}

/// <summary>
/// The tray's menu, made from the host's state each time it is asked for: while an alarm rings, Snooze and
/// Dismiss first; show or hide the window, open the panel, the four scenes, desktop wallpaper, mute, start at
/// login, quit. A click runs its action through the
/// program's window thread (<c>onWindowThread</c>), since most of them touch the window or its scene.
/// </summary>
public sealed class TrayMenu(EmbeddedHost host, IProgramWindow? window, Action<Action> onWindowThread)
{
    public const int ShowWindow = 1;
    public const int OpenPanel = 2;
    public const int FirstScene = 10;
    public const int DesktopWallpaper = 20;
    public const int Mute = 21;
    public const int StartAtLogin = 22;
    public const int Quit = 30;
    public const int Snooze = 40;
    public const int Dismiss = 41;

    /// <summary>The alarms, whose ringing the menu shows and answers; set once the desktop services are up.</summary>
    public AlarmRinger? Alarms { get; set; }

    /// <summary>Whether an alarm rings: the tray shows the icon as asking for attention.</summary>
    public bool NeedsAttention => Alarms?.Ringing is not null;

    /// <summary>Raised once an action that changes what the menu shows has run on the window's thread (the window shown or put away).</summary>
    public event Action? Changed;

    /// <summary>The entries in order, in the host's language.</summary>
    public IReadOnlyList<TrayMenuItem> Items()
    {
        HostTexts t = host.Texts;
        HostState state = host.State;
        bool shown = window?.IsShown ?? false;
        var items = new List<TrayMenuItem>();
        if (NeedsAttention)
        {
            var words = new DesktopTexts(t);
            items.Add(new TrayMenuItem(Snooze, words.Snooze));
            items.Add(new TrayMenuItem(Dismiss, words.Dismiss));
            items.Add(new TrayMenuItem(42, string.Empty, Separator: true));
        }

        items.Add(new TrayMenuItem(ShowWindow, t[shown ? "Tray.Hide" : "Tray.Show"], Enabled: window is not null));
        items.Add(new TrayMenuItem(OpenPanel, t["Tray.Panel"]));
        items.Add(new TrayMenuItem(3, string.Empty, Separator: true));
        string active = host.ActiveScene;
        for (int i = 0; i < EmbeddedHost.Scenes.Count; i++)
        {
            string scene = EmbeddedHost.Scenes[i];
            items.Add(new TrayMenuItem(FirstScene + i, host.SceneTitle(scene), "radio", active == scene));
        }

        items.Add(new TrayMenuItem(14, string.Empty, Separator: true));
        items.Add(new TrayMenuItem(DesktopWallpaper, t["Tray.DesktopWallpaper"], "checkmark", host.DesktopWallpaper?.IsOn ?? false, Enabled: host.DesktopWallpaper is not null));
        items.Add(new TrayMenuItem(Mute, t["Tray.Mute"], "checkmark", state.Muted));
        items.Add(new TrayMenuItem(StartAtLogin, t["Tray.Autostart"], "checkmark", host.Autostart?.IsOn ?? false, Enabled: host.Autostart is not null));
        items.Add(new TrayMenuItem(23, string.Empty, Separator: true));
        items.Add(new TrayMenuItem(Quit, t["Quit"]));
        return items;
    }

    /// <summary>A click on the entry <paramref name="id"/>; false for an id the menu does not have.</summary>
    public bool Click(int id)
    {
        switch (id)
        {
            case ShowWindow when window is not null:
                onWindowThread(() =>
                {
                    window.Show(!window.IsShown);
                    Changed?.Invoke();
                });
                return true;
            case Snooze when Alarms is { } alarms:
                alarms.Snooze();
                return true;
            case Dismiss when Alarms is { } alarms:
                alarms.Dismiss();
                return true;
            case OpenPanel:
                Activate();
                return true;
            case >= FirstScene and < FirstScene + 4:
                string scene = EmbeddedHost.Scenes[id - FirstScene];
                host.RequestScene(scene);
                return true;
            case DesktopWallpaper when host.DesktopWallpaper is { } mode:
                onWindowThread(() => host.SetDesktopWallpaper(!mode.IsOn));
                return true;
            case Mute:
                host.SetMuted(!host.State.Muted);
                return true;
            case StartAtLogin when host.Autostart is { } entry:
                host.SetAutostart(!entry.IsOn);
                return true;
            case Quit:
                host.Quit();
                return true;
            default:
                return false;
        }
    }

    /// <summary>A click on the icon: the window comes up with its panel open.</summary>
    public void Activate()
    {
        host.ShowPanel();
        if (window is not null)
        {
            onWindowThread(() =>
            {
                window.Show(true);
                Changed?.Invoke();
            });
        }
    }
}
