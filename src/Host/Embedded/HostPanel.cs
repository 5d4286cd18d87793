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
/// view; taps that start on the panel never reach the scene.
/// </summary>
public sealed partial class HostPanel : Component
{
    private const float RowHeight = 34f;
    private const float Gap = 6f;
    private const float LabelSize = 17f;
    private const float BarCell = 150f;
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
        if (dirty || version != builtVersion || size != builtSize || scene != builtScene)
        {
            builtVersion = version;
            builtScene = scene;
            builtSize = size;
            dirty = false;
            Rebuild();
        }
    }

    /// <summary>
    /// A picture dropped on the window becomes the wallpaper's background: the host keeps a copy, sends it now
    /// when the wallpaper is shown, and each time it loads from then on. Anything but a PNG or JPEG file is
    /// refused with a notice.
    /// </summary>
    private void TakeWallpaperPicture(string path)
    {
        if (Host?.ChooseWallpaperPicture(path) == true)
        {
            dirty = true;
        }
    }

    /// <summary>Lays the page out again and remakes the panel's graphics: they change only on a tap, a new list or a new window shape.</summary>
    private void Rebuild()
    {
        root?.Destroy();
        root = SceneObject.CreateChild("panel");
        canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 10_000;
        canvas.IsOverlay = true;
        int width = Runtime.Screen.Width;
        int height = Runtime.Screen.Height;
        buttons.Clear();
        if (!Shown)
        {
            RebuildDesktopBar(width, height);
            return;
        }

        area = width > height
            ? new Rect(0f, 0f, Math.Min(430f, width * 0.36f), height)
            : new Rect(0f, 0f, width, Math.Min(520f, height * 0.42f));
        Box(area, Backing, string.Empty);

        float top = area.YMax - Gap;
        Header = Texts.Format("Header", Host?.Affection.Total ?? 0);
        Label(new Rect(area.X + Gap, top - RowHeight, area.Width - (2 * Gap), RowHeight), Header, new Color32(255, 214, 102));
        top -= RowHeight + Gap;

        // The page tabs, then the page's controls in columns; what does not fit scrolls with the wheel.
        IReadOnlyList<(string Label, PanelPage Page)> tabs = PageTabs;
        float tabWidth = (area.Width - (Gap * (tabs.Count + 1))) / tabs.Count;
        for (int i = 0; i < tabs.Count; i++)
        {
            PanelPage page = tabs[i].Page;
            AddButton(new Rect(area.X + Gap + (i * (tabWidth + Gap)), top - RowHeight, tabWidth, RowHeight), tabs[i].Label, () => ShowPage(page), page == Page);
        }

        top -= RowHeight + (2 * Gap);
        List<PanelButton> controls = Controls(Page);
        int columns = ColumnsFor(Page) is > 0 and int wanted ? wanted : area.Width >= 600f ? 3 : 2;
        float cell = (area.Width - (Gap * (columns + 1))) / columns;
        float y = top + scroll;

        // Controls with a picture (the backgrounds' thumbnails) get rows three times as tall.
        float rowHeight = controls.Any(c => c.Picture is not null) ? RowHeight * 3f : RowHeight;
        for (int i = 0; i < controls.Count; i++)
        {
            int column = i % columns;
            if (i > 0 && column == 0)
            {
                y -= rowHeight + Gap;
            }

            var rect = new Rect(area.X + Gap + (column * (cell + Gap)), y - rowHeight, cell, rowHeight);
            if (rect.Y >= area.Y && rect.YMax <= top + 0.5f)
            {
                AddButton(rect, controls[i]);
            }
        }
    }

    // Open the panel, leave the desktop, quit: top right, out of the character's way.
    private void RebuildDesktopBar(int width, int height)
    {
        EmbeddedHost? host = Host;
        if (host is null)
        {
            return;
        }

        var t = host.Texts;
        (string Label, Action Tap, string Id)[] items =
        [
            (t["Tray.Panel"], () =>
            {
                Shown = true;
                dirty = true;
            }, "bar:panel"),
            (t["Desktop.Leave"], () => host.SetDesktopWallpaper(false), "bar:window"),
            (t["Quit"], host.Quit, "bar:quit"),
        ];
        // Each button as wide as its label needs ("Leave desktop wallpaper" was cut at a fixed 150).
        float barWidth = Gap;
        foreach ((string label, _, _) in items)
        {
            barWidth += CellFor(label) + Gap;
        }

        area = new Rect(width - barWidth - Gap, height - RowHeight - (3 * Gap), barWidth, RowHeight + (2 * Gap));
        Box(area, Backing, string.Empty);
        float x = area.X + Gap;
        foreach ((string label, Action tap, string id) in items)
        {
            var rect = new Rect(x, area.Y + Gap, CellFor(label), RowHeight);
            AddButton(rect, new PanelButton(rect, label, tap, Id: id));
            x += rect.Width + Gap;
        }
    }

    /// <summary>A bar button's width for its label at the label size, at least <see cref="BarCell"/>.</summary>
    internal static float CellFor(string label) => MathF.Max(BarCell, MathF.Ceiling((Ems(label) * LabelSize) + (4 * Gap)));

    /// <summary>
    /// A label's width in ems, for laying out the bar before anything is drawn, overestimated a little: a full
    /// em for a wide (CJK) character and 0.52 for any other (the label font's Latin text measured about 0.48 an
    /// em). Where it falls short, the label is drawn smaller to fit (<see cref="Text.ShrinkToFit"/>).
    /// </summary>
    private static float Ems(string label)
    {
        float ems = 0f;
        foreach (char c in label)
        {
            ems += c >= '\u2E80' ? 1f : 0.52f;
        }

        return ems;
    }

    private void AddButton(Rect rect, string label, Action onTap, bool selected) => AddButton(rect, new PanelButton(rect, label, onTap, selected));

    private void AddButton(Rect rect, PanelButton control)
    {
        PanelButton placed = control with { Area = rect };
        buttons.Add(placed);
        (string label, bool editing) = FieldLabel(placed);
        bool selected = placed.Selected || editing;
        ITexture? picture = placed.Picture;
        if (picture is null)
        {
            Box(rect, !placed.Enabled ? DimmedColour : selected ? SelectedColour : ButtonColour, label, placed.Enabled ? Color32.White : DimmedText);
            return;
        }

        // The thumbnail fills the control, cut to its shape from the middle of the picture; the name sits in a band at its foot.
        SceneObject holder = root!.CreateChild("thumbnail");
        RawImage thumbnail = holder.AddComponent<RawImage>();
        thumbnail.Anchor = Vector2.Zero;
        thumbnail.Pivot = Vector2.Zero;
        thumbnail.Size = new Vector2(rect.Width, rect.Height);
        thumbnail.Texture = picture;
        thumbnail.UvRect = CentreCrop(picture.Width, picture.Height, rect.Width / rect.Height);
        holder.Transform.LocalPosition = new Vector3(rect.X, rect.Y, 0f);
        Box(new Rect(rect.X, rect.Y, rect.Width, RowHeight * 0.8f), selected ? SelectedColour : ButtonColour, label);
    }

    /// <summary>The part of a picture, in texture coordinates, that fills a rectangle of the given aspect without distortion.</summary>
    internal static Rect CentreCrop(int width, int height, float aspect)
    {
        if (width <= 0 || height <= 0 || aspect <= 0f)
        {
            return Rect.Unit;
        }

        float pictureAspect = (float)width / height;
        return pictureAspect > aspect
            ? new Rect((1f - (aspect / pictureAspect)) / 2f, 0f, aspect / pictureAspect, 1f)
            : new Rect(0f, (1f - (pictureAspect / aspect)) / 2f, 1f, pictureAspect / aspect);
    }

    private void Box(Rect rect, Color32 colour, string label) => Box(rect, colour, label, Color32.White);

    private void Box(Rect rect, Color32 colour, string label, Color32 textColour)
    {
        SceneObject box = root!.CreateChild("box");
        Image image = box.AddComponent<Image>();
        image.Anchor = Vector2.Zero;
        image.Pivot = Vector2.Zero;
        image.Size = new Vector2(rect.Width, rect.Height);
        image.Color = colour;
        box.Transform.LocalPosition = new Vector3(rect.X, rect.Y, 0f);
        if (label.Length > 0)
        {
            Label(rect, label, textColour);
        }
    }

    private void Label(Rect rect, string text, Color32 colour)
    {
        SceneObject holder = root!.CreateChild("label");
        Text label = holder.AddComponent<Text>();
        label.Anchor = Vector2.Zero;
        label.Pivot = Vector2.Zero;
        label.Size = new Vector2(rect.Width - (2 * Gap), rect.Height);
        label.Content = text;
        label.FontSize = LabelSize;

        // A label too long for its button (English runs longer than Chinese) is drawn smaller, inside it.
        label.ShrinkToFit = true;
        label.Color = colour;
        label.RichText = false;
        label.Alignment = TextAnchor.MiddleCenter;
        holder.Transform.LocalPosition = new Vector3(rect.X + Gap, rect.Y, 0f);
    }
}
