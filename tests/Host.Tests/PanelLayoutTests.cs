/*
 * Checks the layout of the host's panel and notices by running an engine without a real window,
 * stepping it, then reading the texts drawn in the last frame and the areas of the controls. Panel
 * builds an engine, a host with menus already filled and the panel component, while the notice
 * tests put a NoticeToast on an engine of their own. A test picks a page and calls Step before it
 * reads anything, since only a step lays out and draws. Labels then pairs each control with the
 * text drawn inside it. Engines and hosts are collected in one list and torn down together in
 * Dispose, and their data lives in a temporary folder.
 */
using Wallmate.Engine;
using Wallmate.Engine.Headless;
using Wallmate.Engine.Rendering;
using Wallmate.Host.Embedded;
using Wallmate.Host.Tests.Support;

namespace Wallmate.Host.Tests;

/// <summary>The panel (English, and Chinese) laid out on the headless back end: sizes of its labels, its tab rows, and its scale.</summary>
public sealed class PanelLayoutTests : IDisposable
{
    private static readonly PanelPage[] Pages = Enum.GetValues<PanelPage>();

    // What the scene side sends for the menus (its Chinese names), and a desktop page with long English labels.
    private const string Backgrounds = "{\"data\":[{\"id\":3000,\"name\":\"晨光小屋\"},{\"id\":3001,\"name\":\"海边黄昏\"},{\"id\":3004,\"name\":\"午后教室\"}],\"total\":3,\"msgID\":2003}";
    private const string Motions = "{\"data\":[{\"id\":5003,\"type\":2,\"length\":2.4,\"name\":\"挥手\"},{\"id\":5012,\"type\":1,\"length\":2.9,\"name\":\"问候\"}],\"total\":2,\"msgID\":2005}";
    private const string Sounds = "{\"data\":[{\"id\":4004,\"length\":2.6,\"name\":\"别这样看我啦\"},{\"id\":4020,\"length\":3.2,\"name\":\"在看什么呢\"}],\"total\":2,\"msgID\":2004}";

    private readonly LogCapture log = new();
    private readonly TempFolder folder = new();
    /// <summary>
    /// Kept in the order of creation, an engine before the host that goes with it, because Dispose
    /// walks it backwards.
    /// </summary>
    private readonly List<IDisposable> made = [];

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this runs after each row of a
    /// theory, and no engine or folder is carried over to the next.
    /// </summary>
    public void Dispose()
    {
        // Called as a static method because made.Reverse() would bind to the list's own method,
        // which reverses in place and returns nothing to loop over.
        foreach (IDisposable d in Enumerable.Reverse(made))
        {
            d.Dispose();
        }

        // The log goes after the hosts and engines so that lines they write while closing are
        // still captured, and the folder last because their data folders lie inside it.
        log.Dispose();
        folder.Dispose();
    }

    [Theory]
    [InlineData(1200, 540, false, "en_GB.UTF-8")]
    [InlineData(540, 1200, false, "en_GB.UTF-8")]
    [InlineData(800, 600, false, "en_GB.UTF-8")]
    [InlineData(1920, 1080, true, "en_GB.UTF-8")]
    [InlineData(1300, 750, true, "en_GB.UTF-8")]
    [InlineData(1200, 540, false, "zh_CN.UTF-8")]
    [InlineData(1920, 1080, true, "zh_CN.UTF-8")]
    public void Every_page_draws_its_labels_whole_at_12_px_or_more_inside_their_controls_and_each_tab_row_at_one_size(int width, int height, bool desktop, string locale)
    {
        (HeadlessBackend backend, EngineRuntime runtime, HostPanel panel) = Panel(width, height, 96f, desktop, locale);
        foreach (PanelPage page in Pages)
        {
            // Show only picks the page here; the step after it produces the frame that Labels
            // reads, so the two must stay in this order.
            panel.Show(page);
            runtime.Step();
            List<(PanelButton Button, DrawCommand Text)> labels = Labels(backend, panel);

            Assert.All(labels, l => Assert.True(l.Text.Size >= HostPanel.SmallestLabel, $"{page}: '{l.Text.Text}' drawn at {l.Text.Size} px"));
            Assert.All(labels, l => Assert.True(LabelWidths.Width(l.Text.Text, l.Text.Size) <= l.Button.Area.Width, $"{page}: '{l.Text.Text}' at {l.Text.Size} px is wider than its control ({l.Button.Area.Width} px)"));

            // The tabs: every one at the full label size with its whole word, so every row of them has one size.
            List<(PanelButton Button, DrawCommand Text)> tabs = [.. labels.Take(Pages.Length)];
            // Take gives fewer items without complaint when the list is short, so the count is
            // checked first. Taking from the front relies on the panel listing its tabs before the
            // page's own controls.
            Assert.Equal(Pages.Length, tabs.Count);
            Assert.All(tabs, t => Assert.Equal(t.Button.Label, t.Text.Text));
            Assert.Single(tabs.Select(t => t.Text.Size).Distinct());
            // LabelUnits can be compared with pixels directly because these panels run at 96 dpi,
            // where the scale is 1.
            Assert.Equal(HostPanel.LabelUnits, tabs[0].Text.Size);

            // As the desktop's wallpaper the panel is a card on the right, clear of the character in the middle.
            Assert.True(!desktop || panel.Area.X > width * 0.55f, $"{page}: the card {panel.Area} on a monitor {width} wide");
        }
    }

    [Fact]
    public void A_label_too_long_for_a_whole_row_is_cut_with_an_ellipsis_at_12_px_rather_than_drawn_smaller()
    {
        (HeadlessBackend backend, EngineRuntime runtime, HostPanel panel) = Panel(1200, 540, 96f, desktop: false);
        // 13 characters and then 4 times 30, so 133 in all: too wide for a full row even at the
        // smallest size, which forces the cut.
        string longLabel = "07:30 label: " + string.Concat(Enumerable.Repeat("a very long label for the gym ", 4));
        // Replaces the page that Panel installed, and must do so before the step that lays it out.
        panel.DesktopPage = new FixedPage(longLabel, "New alarm in 1 hour");
        panel.Show(PanelPage.Desktop);
        runtime.Step();

        (PanelButton button, DrawCommand text) = Assert.Single(Labels(backend, panel), l => l.Button.Label == longLabel);
        Assert.Equal(HostPanel.SmallestLabel, text.Size);
        Assert.EndsWith("…", text.Text, StringComparison.Ordinal);
        Assert.StartsWith("07:30 label: a very long", text.Text, StringComparison.Ordinal);
        Assert.True(LabelWidths.Width(text.Text, text.Size) <= button.Area.Width);

        // The page gives up a column rather than squeeze its labels: the long one takes a row of its own.
        Assert.Equal(button.Area.Width, Assert.Single(panel.Buttons, b => b.Label == "New alarm in 1 hour").Area.Width);
    }

    [Theory]
    [InlineData(false, PanelPage.Scene)]
    [InlineData(false, PanelPage.Backgrounds)]
    [InlineData(false, PanelPage.Audio)]
    [InlineData(true, PanelPage.Scene)]
    [InlineData(true, PanelPage.Sounds)]
    public void At_192_dpi_the_panel_on_a_window_twice_as_large_is_the_one_at_96_dpi_twice_as_large(bool desktop, PanelPage page)
    {
        (int w, int h) = desktop ? (1600, 900) : (1200, 540);
        (HeadlessBackend plainBackend, EngineRuntime plainRuntime, HostPanel plain) = Panel(w, h, 96f, desktop);
        (HeadlessBackend denseBackend, EngineRuntime denseRuntime, HostPanel dense) = Panel(w * 2, h * 2, 192f, desktop);
        plain.Show(page);
        dense.Show(page);
        plainRuntime.Step();
        denseRuntime.Step();

        Assert.Equal(1f, plain.Scale);
        Assert.Equal(2f, dense.Scale);
        // Doubling a float is exact, so the areas and sizes are compared without a tolerance.
        Assert.Equal(Doubled(plain.Area), dense.Area);
        // Compares whole sequences, so a control that is missing, renamed or in another place in
        // the order fails as well as one of the wrong size.
        Assert.Equal(plain.Buttons.Select(b => (b.Label, Doubled(b.Area))), dense.Buttons.Select(b => (b.Label, b.Area)));
        Assert.Equal(Labels(plainBackend, plain).Select(l => (l.Text.Text, l.Text.Size * 2f)), Labels(denseBackend, dense).Select(l => (l.Text.Text, l.Text.Size)));
    }

    [Fact]
    public void Only_rows_with_a_picture_are_tall_so_a_plain_button_added_under_the_thumbnails_keeps_its_height()
    {
        (_, EngineRuntime runtime, HostPanel panel) = Panel(1200, 540, 96f, desktop: false);
        var picture = new Wallmate.Engine.Assets.Texture("thumb", 108, 192);
        // Only background 3000 gets a picture; null for the others leaves them plain.
        panel.Thumbnails = id => id == 3000 ? picture : null;
        panel.Show(PanelPage.Backgrounds);
        runtime.Step();

        // The menu text sent in holds Chinese names, yet the panel is looked up by English ones,
        // as its locale is en_GB.
        Rect morning = Assert.Single(panel.Buttons, b => b.Label == "Morning cottage").Area;
        Rect dusk = Assert.Single(panel.Buttons, b => b.Label == "Seaside dusk").Area;
        Rect classroom = Assert.Single(panel.Buttons, b => b.Label == "Afternoon classroom").Area;
        // Dusk has no picture of its own but must match its neighbour, since height goes by row
        // and not by control.
        Assert.Equal(morning.Height, dusk.Height);
        Assert.Equal(3f * classroom.Height, morning.Height);
        // Y grows upwards here, so a control that sits lower has the smaller Y.
        Assert.True(classroom.YMax < morning.Y, $"{classroom} under {morning}");
    }

    /// <summary>
    /// The scale is dpi / 96: 120 gives 1.25 and 144 gives 1.5. The other rows are the limits: 72
    /// would give 0.75 and is raised to 1, NaN falls back to 1, and 2000 would give about 20.8 and
    /// is held at 4.
    /// </summary>
    [Theory]
    [InlineData(96f, 1f)]
    [InlineData(72f, 1f)]
    [InlineData(120f, 1.25f)]
    [InlineData(144f, 1.5f)]
    [InlineData(192f, 2f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(2000f, 4f)]
    public void The_overlays_scale_in_quarter_steps_with_the_monitor_s_dpi_never_below_the_plain_size(float dpi, float scale) =>
        Assert.Equal(scale, Screen.ScaleFor(dpi));

    [Fact]
    public void A_notice_at_192_dpi_is_twice_the_size_and_one_too_long_for_its_band_is_cut()
    {
        var backend = new HeadlessBackend(2400, 1080);
        backend.HeadlessWindow.Dpi = 192f;
        var runtime = new EngineRuntime(backend, new EngineOptions { App = AppInfo.UnderFolder(Path.Combine(folder.Path, "dense")) });
        made.Add(runtime);
        EmbeddedHost host = Host("dense", desktop: null);
        NoticeToast toast = new SceneObject(runtime, "[Host notices]").AddComponent<NoticeToast>();
        toast.Host = host;
        // 204 characters. To fit the 1520 px band at 32 px type they would have to average under
        // 7.5 px each, so the text has to be cut.
        string text = "Screenshot saved: /home/someone/Pictures/Wallmate/" + new string('x', 150) + ".png";
        host.Notify(false, text);
        runtime.Step();

        // This engine has no panel, so the notice is the one text in the frame and Single can pick
        // it out by kind alone.
        DrawCommand drawn = Assert.Single(backend.Recorded.LastFrame, c => c.Kind == DrawCommandKind.Text);
        Assert.Equal(32f, drawn.Size);
        Assert.EndsWith("…", drawn.Text, StringComparison.Ordinal);
        Assert.StartsWith("Screenshot saved: /home/someone/", drawn.Text, StringComparison.Ordinal);
        Assert.True(LabelWidths.Width(drawn.Text, drawn.Size) <= 760f * 2f);
    }

    [Fact]
    public void A_notice_holds_its_whole_time_alone_but_gives_way_soon_to_one_waiting_behind_it()
    {
        var backend = new HeadlessBackend(1200, 540);
        var runtime = new EngineRuntime(backend, new EngineOptions { App = AppInfo.UnderFolder(Path.Combine(folder.Path, "queue")) });
        made.Add(runtime);
        EmbeddedHost host = Host("queue", desktop: null);
        NoticeToast toast = new SceneObject(runtime, "[Host notices]").AddComponent<NoticeToast>();
        toast.Host = host;

        // Adds up the engine's own frame times, not wall-clock time, until the toast shows
        // something else. Returns 0 if the notice is not on show at the start.
        float SecondsOnShow(HostNotice notice)
        {
            float shown = 0f;
            while (toast.Current == notice)
            {
                runtime.Step();
                shown += runtime.Time.DeltaTime;
                // Without this bound a notice that never leaves would keep the loop running for
                // ever.
                Assert.True(shown < 60f, "the notice never went");
            }

            return shown;
        }

        var hint = new HostNotice(false, "Tab or a right-click opens the panel");
        host.Notify(hint.Failure, hint.Text);
        runtime.Step();
        Assert.Equal(hint, toast.Current);
        Assert.True(SecondsOnShow(hint) >= NoticeToast.HoldSeconds);

        host.Notify(hint.Failure, hint.Text);
        // Puts the hint on show before the second notice is queued, so what is measured is a
        // notice already up when another arrives behind it.
        runtime.Step();
        var refused = new HostNotice(true, "This picture cannot be read: broken.png");
        host.Notify(refused.Failure, refused.Text);
        // The 0.1 s is slack for whole frames, as time is counted a step at a time.
        Assert.True(SecondsOnShow(hint) < NoticeToast.HoldWhileOthersWaitSeconds + NoticeToast.FadeSeconds + 0.1f);
        // The loop ended on the first step where the hint was gone, so the waiting notice must
        // have followed in that same step.
        Assert.Equal(refused, toast.Current);
    }

    private static Rect Doubled(Rect r) => new(r.X * 2f, r.Y * 2f, r.Width * 2f, r.Height * 2f);

    /// <summary>Each control's label as drawn this frame: the text draw whose anchor (the middle of the label) lies in the control.</summary>
    private static List<(PanelButton Button, DrawCommand Text)> Labels(HeadlessBackend backend, HostPanel panel)
    {
        DrawCommand[] texts = [.. backend.Recorded.LastFrame.Where(c => c.Kind == DrawCommandKind.Text)];
        var labels = new List<(PanelButton, DrawCommand)>();
        foreach (PanelButton button in panel.Buttons)
        {
            DrawCommand[] inside = [.. texts.Where(t => button.Area.Contains(t.Position))];
            // Exactly one: none means a control was drawn without its label, and two or more mean
            // that labels or controls overlap and the pairing would be a guess.
            Assert.True(inside.Length == 1, $"'{button.Label}' at {button.Area}: {inside.Length} labels; texts at {string.Join("; ", texts.Select(t => t.Text + "@" + t.Position))}");
            DrawCommand text = inside[0];
            labels.Add((button, text));
        }

        return labels;
    }

    private (HeadlessBackend, EngineRuntime, HostPanel) Panel(int width, int height, float dpi, bool desktop, string locale = "en_GB.UTF-8")
    {
        // Size and dpi keep the folders apart when one test builds two panels, such as 1200x540@96
        // and 2400x1080@192.
        string name = $"{width}x{height}@{dpi}";
        var backend = new HeadlessBackend(width, height);
        backend.HeadlessWindow.Dpi = dpi;
        var runtime = new EngineRuntime(backend, new EngineOptions { App = AppInfo.UnderFolder(Path.Combine(folder.Path, name)) });
        made.Add(runtime);
        EmbeddedHost host = Host(name, desktop ? new OnDesktop((width, height)) : null, locale);
        host.Bridge.Call(HostNames.SendMethod, Backgrounds);
        host.Bridge.Call(HostNames.SendMethod, Motions);
        host.Bridge.Call(HostNames.SendMethod, Sounds);
        // The host fills its menus in its own time, so the panel waits for them. Only Audios is
        // checked, which relies on the texts being handled in the order sent.
        Eventually.True(() => host.Menus.Audios.Count == 2, "the menus");
        HostPanel panel = new SceneObject(runtime, "[Host panel]").AddComponent<HostPanel>();
        panel.Host = host;
        panel.DesktopPage = new FixedPage("New alarm in 1 hour", "Snooze 9 min", "Charger shows the charging scene: off", "Lower frame rate on battery: on", "Background schedule: time of day", "Rotate every 30 min");
        return (backend, runtime, panel);
    }

    private EmbeddedHost Host(string name, IDesktopWallpaperMode? desktop, string locale = "en_GB.UTF-8")
    {
        // The environment answers for LANG alone, so the locale of the machine running the tests
        // cannot change the panel's language.
        var host = new EmbeddedHost(new EmbeddedHostOptions
        {
            DataFolder = Path.Combine(folder.Path, name, "host-data"),
            DesktopWallpaper = desktop,
            Environment = v => v == "LANG" ? locale : null,
        });
        made.Add(host);
        host.Bridge.Call(HostNames.ListenMethod, new SceneProbe());
        return host;
    }

    private sealed class OnDesktop((int Width, int Height) area) : IDesktopWallpaperMode
    {
        public bool IsOn => true;

        public (int Width, int Height) Area => area;

        /// <summary>
        /// Answers with the state asked for but stores nothing, so IsOn stays true whatever is set.
        /// </summary>
        public bool Set(bool on) => on;
    }

    private sealed class FixedPage(params string[] labels) : IPanelPageSource
    {
        /// <summary>
        /// The areas are left at their default because the panel places the controls itself, and
        /// the actions are empty because these tests only look at buttons. The label passed in
        /// stays whole on the button even when the drawn text is cut.
        /// </summary>
        public IReadOnlyList<PanelButton> Controls() => [.. labels.Select(l => new PanelButton(default, l, () => { }))];
    }
}
