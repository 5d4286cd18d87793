using System.Numerics;
using Wallmate.Engine;
using Wallmate.Engine.Input;
using Wallmate.Engine.Rendering;
using Wallmate.Engine.Rendering.UI;
using Color32 = Wallmate.Engine.Imaging.Color32;

namespace Wallmate.Host.Embedded;

/// <summary>
/// The embedded host's menus, over the window (Tab shows and hides them): pages of controls that each send
/// the scene side the message the phone's host would send, through the same bridge. In a landscape window
/// the panel is a column on the left, in a portrait one a band at the bottom, so the character stays in
/// view; as the desktop's wallpaper it is a card in the top right corner of the monitor, as tall as what it
/// holds. Taps that start on the panel never reach the scene.
/// <para>Everything is laid out in units of a pixel at 96 dpi and drawn <see cref="Screen.UiScale"/> times as
/// large. Labels keep their size: the tabs take as many rows as their words need, all at one size, and a page
/// whose labels are too long for its columns gets fewer; only a label too long for a whole row is drawn
/// smaller, never under <see cref="SmallestLabel"/>, and cut with an ellipsis beyond that.</para>
/// </summary>
public sealed partial class HostPanel : Component
{
    /// <summary>The size of every label but the too long, in pixels at scale 1.</summary>
    public const float LabelUnits = 17f;

    /// <summary>No label is drawn smaller than this, in pixels at scale 1.</summary>
    public const float SmallestLabel = 12f;

    private const float RowUnits = 34f;
    private const float GapUnits = 6f;
    private const float BarCellUnits = 150f;

    // A page's labels may be drawn this much smaller before it gets a column fewer.
    private const float TightLabelUnits = 14f;
    private static readonly Color32 Backing = new(16, 18, 30, 215);
    private static readonly Color32 ButtonColour = new(58, 64, 96, 235);
    private static readonly Color32 SelectedColour = new(110, 90, 190, 245);
    private static readonly Color32 DimmedColour = new(40, 42, 56, 200);
    private static readonly Color32 DimmedText = new(130, 130, 140);

    private readonly List<PanelButton> buttons = [];
    private readonly Func<Vector2, bool> claims;
    private SceneObject? root;
    private Canvas? canvas;
    private int builtVersion = -1;
    private (int Width, int Height) builtSize;
    private Rect area;
    private float scroll;
    private bool dirty = true;
    private bool builtBar;
    private string builtScene = string.Empty;
    private float builtScale;
    private float scale = 1f;
    private Task droppedPictures = Task.CompletedTask;

    public HostPanel() => claims = p => Shown && area.Contains(p);

    /// <summary>A background's thumbnail by its id, for the backgrounds page; null shows the name alone.</summary>
    public Func<int, ITexture?>? Thumbnails { get; set; }

    /// <summary>The host whose menus and state the panel shows; set before the first frame.</summary>
    public EmbeddedHost? Host { get; set; }

    /// <summary>Whether the panel is shown; Tab flips it.</summary>
    public bool Shown { get; set; }

    /// <summary>The page on show.</summary>
    public PanelPage Page { get; private set; } = PanelPage.Scene;

    /// <summary>The controls on show, for tests and for the window tests that click them.</summary>
    public IReadOnlyList<PanelButton> Buttons => buttons;

    /// <summary>The panel's top line: the affection total and how to close it.</summary>
    public string Header { get; private set; } = string.Empty;

    /// <summary>The panel's rectangle in window pixels while it is shown.</summary>
    public Rect Area => area;

    /// <summary>How many times larger than at 96 dpi the panel was last laid out.</summary>
    public float Scale => scale;

    private float RowHeight => RowUnits * scale;

    private float Gap => GapUnits * scale;

    private float LabelSize => LabelUnits * scale;

    /// <summary>Where screenshots go: the user's pictures folder, "Wallmate" inside it, created when first used.</summary>
    public string PicturesFolder { get; set; } = DefaultPicturesFolder();

    public static string DefaultPicturesFolder()
    {
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(pictures))
        {
            pictures = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        }

        return Path.Combine(pictures, "Wallmate") + "/";
    }

    /// <summary>Turns to <paramref name="page"/> from its top.</summary>
    public void ShowPage(PanelPage page)
    {
        Page = page;
        scroll = 0f;
        dirty = true;
    }

    /// <summary>Taps the control whose label is <paramref name="label"/> on the page shown; false when there is none.</summary>
    public bool Tap(string label)
    {
        PanelButton? button = buttons.FirstOrDefault(b => b.Enabled && (b.Id == label || b.Label == label));
        if (button is not null)
        {
            TapControl(button);
        }

        dirty = true;
        return button is not null;
    }

    protected override void OnCreated()
    {
        SceneObject.KeepAcrossSceneLoads();
        Runtime.Input.OverlayRegions.Add(claims);
    }

    protected override void OnDestroyed()
    {
        Runtime.Input.OverlayRegions.Remove(claims);
        Runtime.Input.TextEntry = false;
    }

    protected override void OnFrame()
    {
        InputState input = Runtime.Input;
        foreach (string dropped in input.DroppedFiles)
        {
            TakeWallpaperPicture(dropped);
        }

        TypeIntoField(input);
        // A right-click is the desktop's way to a window's options, and the left button stays the finger.
        if (input.GetKeyDown(KeyCode.Tab) || input.SecondaryClick)
        {
            Shown = !Shown;
            dirty = true;
        }

        if (Host?.TakePanelRequest() == true && !Shown)
        {
            Shown = true;
            dirty = true;
        }

        // On the desktop, with the panel closed, a small bar stays in a corner: the way back to a window.
        bool bar = !Shown && Host?.DesktopWallpaper is { IsOn: true };
        if (bar != builtBar)
        {
            builtBar = bar;
            dirty = true;
        }

        if (!Shown && !bar)
        {
            root?.SetActive(false);
            area = default;
            buttons.Clear();
            return;
        }

        if (input.ScrollDelta != 0f && input.MousePosition is { } mouse && area.Contains(mouse))
        {
            scroll = Math.Max(0f, scroll - (input.ScrollDelta * RowHeight));
            dirty = true;
        }

        if (input.TryGetTouch(0, out Touch touch) && touch.Phase == TouchPhase.Ended)
        {
            foreach (PanelButton button in buttons)
            {
                if (button.Enabled && button.Area.Contains(touch.Position))
                {
                    TapControl(button);
                    dirty = true;
                    break;
                }
            }

            // A tap off every control keeps what was typed into a field.
            if (editingField is not null && !buttons.Exists(b => b.Enabled && b.Area.Contains(touch.Position)))
            {
                EndEdit(commit: true);
            }
        }

        int version = (Host?.Menus.Version ?? 0) + (Host?.StateVersion ?? 0);
        (int, int) size = (Runtime.Screen.Width, Runtime.Screen.Height);
        string scene = Host?.ActiveScene ?? string.Empty;
        float uiScale = Runtime.Screen.UiScale;
        if (dirty || version != builtVersion || size != builtSize || scene != builtScene || uiScale != builtScale)
        {
            builtScale = uiScale;
            builtVersion = version;
            builtScene = scene;
            builtSize = size;
            dirty = false;
            Rebuild();
        }
    }

    /// <summary>
    /// A picture dropped on the window becomes the wallpaper's background: the host keeps a copy, sends it now
    /// when the wallpaper is shown, and each time it loads from then on; a notice says which, or why not. It is
    /// read and decoded off the frame (a large picture takes a while); the panel redraws on the host's change.
    /// </summary>
    private void TakeWallpaperPicture(string path)
    {
        if (Host is { } host)
        {
            // One after the other, in the order they came: the last one dropped is the one kept.
            droppedPictures = droppedPictures.ContinueWith(
                _ =>
                {
                    try
                    {
                        host.ChooseWallpaperPicture(path);
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        Log.Exception(e, "host panel: the dropped picture " + path);
                    }
                },
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
        }
    }
}
