using System.Numerics;
using Wallmate.Engine;
using Wallmate.Engine.Rendering;
using Wallmate.Engine.Rendering.UI;
using Color32 = Wallmate.Engine.Imaging.Color32;

namespace Wallmate.Host.Embedded;

/// <summary>How a page is laid out: the tabs in rows, the controls in columns, the desktop's bar, and the boxes and labels they are drawn with.</summary>
public sealed partial class HostPanel
{
    /// <summary>Lays the page out again and remakes the panel's graphics: they change only on a tap, a new list, a new window shape or DPI.</summary>
    private void Rebuild()
    {
        root?.Destroy();
        root = SceneObject.CreateChild("panel");
        canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 10_000;
        canvas.IsOverlay = true;
        scale = builtScale > 0f ? builtScale : Runtime.Screen.UiScale;
        int width = Runtime.Screen.Width;
        int height = Runtime.Screen.Height;
        buttons.Clear();
        if (!Shown)
        {
            RebuildDesktopBar(width, height);
            return;
        }

        bool onDesktop = Host?.DesktopWallpaper is { IsOn: true };
        // On the desktop the card keeps to the right of the monitor, clear of the character in the middle.
        float panelWidth = onDesktop ? Math.Min(720f * scale, width * 0.4f)
            : width > height ? Math.Min(430f * scale, width * 0.36f)
            : width;

        // The page tabs in as few rows as keep every tab's word whole at the label size, then the page's
        // controls in columns; what does not fit scrolls with the wheel.
        IReadOnlyList<(string Label, PanelPage Page)> tabs = PageTabs;
        int tabRows = TabRows(tabs.Select(t => t.Label).ToList(), panelWidth);
        List<PanelButton> controls = Controls(Page);
        int columns = ColumnsFor(Page) is > 0 and int wanted ? wanted : FittingColumns(controls, panelWidth, panelWidth >= 600f * scale ? 3 : 2);
        float cell = (panelWidth - (Gap * (columns + 1))) / columns;

        // A row with a picture in it (the backgrounds' thumbnails) is three times as tall; plain buttons keep their height.
        float[] rowHeights = [.. controls.Chunk(columns).Select(row => row.Any(c => c.Picture is not null) ? RowHeight * 3f : RowHeight)];
        float headHeight = Gap + RowHeight + Gap + (tabRows * (RowHeight + Gap)) + Gap;
        float contentHeight = headHeight + rowHeights.Sum(h => h + Gap);

        area = onDesktop
            ? new Rect(width - panelWidth - (3f * Gap), height - (3f * Gap) - Math.Min(contentHeight, height - (6f * Gap)), panelWidth, Math.Min(contentHeight, height - (6f * Gap)))
            : width > height
                ? new Rect(0f, 0f, panelWidth, height)
                : new Rect(0f, 0f, width, Math.Min(520f * scale, height * 0.42f));
        Box(area, Backing, string.Empty);

        float top = area.YMax - Gap;
        Header = Texts.Format("Header", Host?.Affection.Total ?? 0);
        Label(new Rect(area.X + Gap, top - RowHeight, area.Width - (2 * Gap), RowHeight), Header, new Color32(255, 214, 102));
        top -= RowHeight + Gap;

        int perRow = (tabs.Count + tabRows - 1) / tabRows;
        for (int first = 0; first < tabs.Count; first += perRow)
        {
            // Each tab as wide as its word needs, the row's spare width shared out evenly.
            int inRow = Math.Min(perRow, tabs.Count - first);
            float[] widths = [.. tabs.Skip(first).Take(inRow).Select(t => TabWidth(t.Label))];
            float spare = (area.Width - (Gap * (inRow + 1)) - widths.Sum()) / inRow;
            float x = area.X + Gap;
            for (int j = 0; j < inRow; j++)
            {
                PanelPage page = tabs[first + j].Page;
                float tabWidth = widths[j] + spare;
                AddButton(new Rect(x, top - RowHeight, tabWidth, RowHeight), tabs[first + j].Label, () => ShowPage(page), page == Page);
                x += tabWidth + Gap;
            }

            top -= RowHeight + Gap;
        }

        top -= Gap;
        float y = top + scroll;
        for (int i = 0; i < controls.Count; i++)
        {
            int column = i % columns;
            if (i > 0 && column == 0)
            {
                y -= rowHeights[(i / columns) - 1] + Gap;
            }

            float rowHeight = rowHeights[i / columns];
            var rect = new Rect(area.X + Gap + (column * (cell + Gap)), y - rowHeight, cell, rowHeight);
            if (rect.Y >= area.Y && rect.YMax <= top + 0.5f)
            {
                AddButton(rect, controls[i]);
            }
        }
    }

    /// <summary>How many rows the tabs take so that every tab's label fits at the label size: one if it can, else two, and so on.</summary>
    private int TabRows(IReadOnlyList<string> labels, float panelWidth)
    {
        for (int rows = 1; rows < labels.Count; rows++)
        {
            int perRow = (labels.Count + rows - 1) / rows;
            bool fits = true;
            for (int first = 0; first < labels.Count && fits; first += perRow)
            {
                int inRow = Math.Min(perRow, labels.Count - first);
                fits = labels.Skip(first).Take(inRow).Sum(TabWidth) + (Gap * (inRow + 1)) <= panelWidth;
            }

            if (fits)
            {
                return rows;
            }
        }

        return Math.Max(1, labels.Count);
    }

    /// <summary>The least width of a tab whose label is drawn whole at the label size.</summary>
    private float TabWidth(string label) => LabelWidths.Width(label, LabelSize) + (4f * Gap);

    /// <summary>The most columns, up to <paramref name="most"/>, in which every control's label fits drawn at most a little smaller.</summary>
    private int FittingColumns(List<PanelButton> controls, float panelWidth, int most)
    {
        for (int columns = most; columns > 1; columns--)
        {
            float room = LabelRoom((panelWidth - (Gap * (columns + 1))) / columns);
            if (controls.All(c => LabelWidths.Width(c.Label, TightLabelUnits * scale) <= room))
            {
                return columns;
            }
        }

        return 1;
    }

    /// <summary>The width a label has inside a control that wide: the control less a margin on each side.</summary>
    private float LabelRoom(float controlWidth) => controlWidth - (4f * Gap);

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

    /// <summary>A bar button's width for its label at the label size, at least 150 units.</summary>
    private float CellFor(string label) => MathF.Max(BarCellUnits * scale, MathF.Ceiling(LabelWidths.Width(label, LabelSize) + (4 * Gap)));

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
        (label.Content, label.FontSize) = Fit(text, LabelRoom(rect.Width));
        label.Color = colour;
        label.RichText = false;
        label.Alignment = TextAnchor.MiddleCenter;
        holder.Transform.LocalPosition = new Vector3(rect.X + Gap, rect.Y, 0f);
    }

    /// <summary>
    /// A label at the label size where it fits its room; else smaller, to the room, down to the smallest size; and
    /// at that size cut with an ellipsis where it still does not fit (a file name, a long alarm label).
    /// </summary>
    private (string Text, float Size) Fit(string text, float room)
    {
        float width = LabelWidths.Width(text, LabelSize);
        if (width <= room)
        {
            return (text, LabelSize);
        }

        float smallest = SmallestLabel * scale;
        // In half units, so a label comes out the same at every scale.
        float size = MathF.Floor(LabelUnits * room / width * 2f) / 2f * scale;
        return size >= smallest ? (text, size) : (LabelWidths.Cut(text, smallest, room), smallest);
    }
}
