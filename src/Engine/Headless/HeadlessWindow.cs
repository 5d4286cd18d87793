using Wallmate.Engine.Backends;

namespace Wallmate.Engine.Headless;

/// <summary>
/// A window that is only a size; tests can hide it, put it in the background and ask it to close. Offered as the
/// desktop port (<see cref="HeadlessBackend"/> with a desktop), it is a scripted desktop: a test sets its monitors
/// (<see cref="SetMonitors"/>), makes desktop wallpaper mode fail (<see cref="RefuseDesktopWallpaper"/>) and covers
/// it (<see cref="Cover"/>); the changes a real desktop reports at its event poll are raised at the back end's
/// next <see cref="IBackend.PollEvents"/>, on the main thread, as a real one's are.
/// </summary>
public sealed class HeadlessWindow(int width, int height) : IDesktopPort
{
    private (int X, int Y, int Width, int Height) own = (0, 0, width, height);
    private IReadOnlyList<MonitorArea> monitors = [];
    private (string Key, string Text)? refusal;
    private MonitorArea? followed;

    // The monitor the wallpaper was on before it had to move: it goes back there when that one comes back.
    private string? followedName;
    private bool monitorsToTell;
    private bool areaToTell;

    public int Width { get; private set; } = width;

    public int Height { get; private set; } = height;

    public bool CloseRequested { get; set; }

    /// <summary>The monitor's dots per inch a test gives the window.</summary>
    public float Dpi { get; set; } = Screen.StandardDpi;

    public void DeclineClose() => CloseRequested = false;

    public WindowActivity Activity { get; set; }

    /// <summary>Hides the window (or shows it again, focused).</summary>
    public bool IsHidden
    {
        get => Activity == WindowActivity.Hidden;
        set => Activity = value ? WindowActivity.Hidden : WindowActivity.Focused;
    }

    public bool IsPutAway { get; private set; }

    /// <summary>How often <see cref="Show"/> asked for the window to come up.</summary>
    public int ShownCount { get; private set; }

    public void Show(bool shown)
    {
        IsPutAway = !shown;
        Activity = shown ? WindowActivity.Focused : WindowActivity.Hidden;
        if (shown)
        {
            ShownCount++;
        }
    }

    /// <summary>Whether the window was last summoned to stay in front (an alarm rings).</summary>
    public bool Summoned { get; private set; }

    public bool Summon(bool urgent)
    {
        Summoned = urgent;
        if (urgent && !IsDesktopWallpaper)
        {
            Show(true);
        }

        return !IsPutAway;
    }

    public (int X, int Y, int Width, int Height) Placement => own;

    public void MoveTo(int x, int y) => own = (x, y, own.Width, own.Height);

    /// <summary>The work area a test gives the desktop; the monitor the window is on (or its own rectangle) by default.</summary>
    public (int X, int Y, int Width, int Height)? ScriptedWorkArea { get; set; }

    public (int X, int Y, int Width, int Height) WorkArea =>
        ScriptedWorkArea ?? (MonitorChoice.At(monitors, own.X + (own.Width / 2), own.Y + (own.Height / 2)) is { } m ? (m.X, m.Y, m.Width, m.Height) : own);

    public DesktopCover Cover { get; set; }

    public bool IsDesktopWallpaper { get; private set; }

    public string? DesktopWallpaperProblem { get; private set; }

    public string? DesktopWallpaperProblemKey { get; private set; }

    public string? MonitorName
    {
        get;
        set
        {
            field = value;
            if (IsDesktopWallpaper)
            {
                Follow();
            }
        }
    }

    public string? DesktopMonitorName => IsDesktopWallpaper ? followed?.Name : null;

    public (int X, int Y, int Width, int Height) DesktopArea { get; private set; }

    public IReadOnlyList<MonitorArea> Monitors => monitors;

    public event Action? DesktopAreaChanged;

    public event Action<IReadOnlyList<MonitorArea>>? MonitorsChanged;

    /// <summary>From now on desktop wallpaper mode cannot be entered, for the reason given (a key and its words); null lets it be entered again.</summary>
    public void RefuseDesktopWallpaper((string Key, string Text)? why) => refusal = why;

    /// <summary>The desktop's monitors change (one added, removed, moved or resized); in desktop mode the wallpaper follows its monitor.</summary>
    public void SetMonitors(IReadOnlyList<MonitorArea> now)
    {
        ArgumentNullException.ThrowIfNull(now);
        bool changed = !monitors.SequenceEqual(now);
        monitors = [.. now];
        if (changed && IsDesktopWallpaper)
        {
            Follow();
            monitorsToTell = true;
        }
    }

    public bool SetDesktopWallpaper(bool on)
    {
        if (on == IsDesktopWallpaper)
        {
            return true;
        }

        if (!on)
        {
            IsDesktopWallpaper = false;
            followed = null;
            followedName = null;
            DesktopArea = default;
            Width = own.Width;
            Height = own.Height;
            monitorsToTell = areaToTell = false;
            MonitorsChanged?.Invoke([]);
            return true;
        }

        if (refusal is { } why)
        {
            DesktopWallpaperProblem = why.Text;
            DesktopWallpaperProblemKey = why.Key;
            return false;
        }

        string? current = MonitorName is null ? MonitorChoice.At(monitors, own.X + (own.Width / 2), own.Y + (own.Height / 2))?.Name : null;
        followed = MonitorChoice.Pick(monitors, MonitorName, current);
        DesktopArea = followed is { } m ? (m.X, m.Y, m.Width, m.Height) : (0, 0, own.Width, own.Height);
        Width = DesktopArea.Width;
        Height = DesktopArea.Height;
        IsDesktopWallpaper = true;
        DesktopWallpaperProblem = null;
        DesktopWallpaperProblemKey = null;

        // A real desktop's first look at the monitors comes with the next poll.
        monitorsToTell = true;
        return true;
    }

    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        own = (own.X, own.Y, width, height);
        if (!IsDesktopWallpaper)
        {
            Width = width;
            Height = height;
        }
    }

    /// <summary>The back end's event poll: what changed since the last one is told now.</summary>
    internal void Poll()
    {
        if (areaToTell)
        {
            areaToTell = false;
            DesktopAreaChanged?.Invoke();
        }

        if (monitorsToTell)
        {
            monitorsToTell = false;
            MonitorsChanged?.Invoke(monitors);
        }
    }

    // The wallpaper moves over the monitor it follows, or another while that one is gone.
    private void Follow()
    {
        if (followed is null || MonitorChoice.Pick(monitors, MonitorName ?? followedName, followed.Value.Name) is not { } chosen || chosen == followed.Value)
        {
            return;
        }

        followedName ??= followed.Value.Name;
        followed = chosen;
        DesktopArea = (chosen.X, chosen.Y, chosen.Width, chosen.Height);
        Width = chosen.Width;
        Height = chosen.Height;
        areaToTell = true;
    }
}
