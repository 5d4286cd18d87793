/*
 * Builds the panel's buttons afresh from the host's present state on each request, one page at a
 * time. A button's label, highlight and dimming are fixed when the list is built, while its tap
 * runs later and either calls the host or sends a HostCommands text to the scene. A tap therefore
 * changes no button already built; the change shows once the page's controls are built again. Only
 * zoom and blur are remembered here, tied to the scene they were set in, because they are read
 * from these fields and not from the host.
 */
using System.Globalization;
using Wallmate.Host.Texts;

namespace Wallmate.Host.Embedded;

/// <summary>
/// What each page of the panel offers; every control sends the text a real host would send. The panel shows
/// what is in effect: the scene highlighted is the one that loaded, zoom and blur (the in-app scene's own)
/// are dimmed elsewhere, and the charging state and the preview, kept by the host, reach their scenes when they come.
/// </summary>
public sealed partial class HostPanel
{
    /// <summary>
    /// Flipped by the blur button's tap and cleared when the active scene's name changes.
    /// </summary>
    private bool blurOn;
    /// <summary>
    /// Holds the same text that goes out as "scaleValue", so it must be one of the steps the Scene
    /// page offers or no step is highlighted.
    /// </summary>
    private string zoom = "1X";
    /// <summary>
    /// The scene that zoom and blurOn belong to. It starts empty, so the first build that finds a
    /// named scene active goes through the reset.
    /// </summary>
    private string zoomScene = string.Empty;

    private IReadOnlyList<(string Label, PanelPage Page)> PageTabs
    {
        get
        {
            // Read once, so one set of tabs takes its labels from a single set of texts even if
            // the language changes meanwhile.
            HostTexts t = Texts;
            return
            [
                (t["Tab.Scene"], PanelPage.Scene),
                (t["Tab.Backgrounds"], PanelPage.Backgrounds),
                (t["Tab.Motions"], PanelPage.Motions),
                (t["Tab.Sounds"], PanelPage.Sounds),
                (t["Tab.Audio"], PanelPage.Audio),
                (t["Tab.Desktop"], PanelPage.Desktop),
                (t["Tab.App"], PanelPage.App),
            ];
        }
    }

    /// <summary>
    /// Falls back to the texts for no chosen language, so the tabs have labels even before there is
    /// a host.
    /// </summary>
    private HostTexts Texts => Host?.Texts ?? HostTexts.For(null);

    /// <summary>Controls laid out in as many columns as this page wants; 0 for the panel's default.</summary>
    private static int ColumnsFor(PanelPage page) => page == PanelPage.Audio ? 4 : 0;

    private List<PanelButton> Controls(PanelPage page)
    {
        var list = new List<PanelButton>();
        // Buttons given no id keep null; the entries of the background, motion and sound lists are
        // built that way.
        void Add(string label, Action tap, bool selected = false, Wallmate.Engine.ITexture? picture = null, bool enabled = true, string? id = null) =>
            list.Add(new PanelButton(default, label, tap, selected, picture, enabled, id));
        // Kept in a local so that the null check and every tap below use the same host, even if
        // the property changes later.
        EmbeddedHost? host = Host;
        // Without a host every page is empty, the Desktop page included, and the remembered zoom
        // and blur stay as they are.
        if (host is null)
        {
            return list;
        }

        HostTexts t = host.Texts;
        HostState state = host.State;
        string active = host.ActiveScene;

        // The in-app scene starts at 1X and sharp each time it loads.
        if (active != zoomScene)
        {
            zoomScene = active;
            zoom = "1X";
            blurOn = false;
        }

        bool inApp = active == SceneNames.GameSpace;
        switch (page)
        {
            case PanelPage.Scene:
                foreach (string scene in EmbeddedHost.Scenes)
                {
                    Add(host.SceneTitle(scene), () => host.RequestScene(scene), active == scene, id: "scene:" + scene);
                }

                foreach (string step in new[] { "1X", "2X", "5X" })
                {
                    Add(t.Format("Zoom", step), () =>
                    {
                        // After a tap on 2X, zoom is "2X" and the scene is sent "scaleValue":"2X";
                        // the highlight moves from 1X at the next build.
                        zoom = step;
                        host.SendToScene(HostCommands.ScaleCamera(step));
                    }, inApp && zoom == step, enabled: inApp, id: "zoom:" + step);
                }

                Add(t[blurOn ? "Blur.On" : "Blur.Off"], () =>
                {
                    // Flipped before sending, because the message carries the new state: from off,
                    // the scene gets "isOpen":true.
                    blurOn = !blurOn;
                    host.SendToScene(HostCommands.ImageBlur(blurOn));
                }, inApp && blurOn, enabled: inApp, id: "blur");
                Add(t["Screenshot"], () =>
                {
                    try
                    {
                        // The folder is made before the scene is asked to write into it; if that
                        // fails, the error is logged and no message goes out. PicturesFolder has
                        // to end with "/", as HostCommands.Screenshot expects.
                        Directory.CreateDirectory(PicturesFolder);
                        host.SendToScene(HostCommands.Screenshot(PicturesFolder));
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Log.Error($"host panel: cannot make the pictures folder {PicturesFolder}: {e.Message}");
                    }
                }, id: "screenshot");
                Add(t[state.PlayIdle ? "Idle.On" : "Idle.Off"], () => host.SetPlayIdle(!state.PlayIdle), state.PlayIdle, id: "idle");
                for (int n = 1; n <= 3; n++)
                {
                    // A for loop shares one variable among its lambdas, so without this copy all
                    // three taps would send 4, the value n ends on. The foreach loops need no
                    // copy, as each round has its own variable.
                    int type = n;
                    Add(t.Format("Charge", type.ToString(CultureInfo.InvariantCulture)), () => host.SetChargeType(type), state.ChargeType == type, id: "charge:" + type.ToString(CultureInfo.InvariantCulture));
                }

                Add(t[state.WallpaperPreview ? "Preview.On" : "Preview.Off"], () => host.SetWallpaperPreview(!state.WallpaperPreview), state.WallpaperPreview, id: "preview");
                // False both when the mode is off and when the program has none, so the "set"
                // button appears in either case.
                if (host.DesktopWallpaper is { IsOn: true })
                {
                    Add(t["Desktop.Leave"], () => host.SetDesktopWallpaper(false), selected: true, id: "desktop");
                }
                else
                {
                    Add(t["Desktop.Set"], () => host.SetDesktopWallpaper(true), id: "desktop");
                }

                // Skipped for null and for an empty path. The tap sends the path found at build
                // time, not whatever is chosen afterwards.
                if (host.WallpaperPicture is { Length: > 0 } picture)
                {
                    Add(t.Format("Picture", host.WallpaperPictureName ?? Path.GetFileName(picture)), () => host.SendWallpaperPicture(picture), enabled: active == SceneNames.Wallpaper, id: "picture");
                }

                Add(t["Picture.Choose"], host.ChoosePictureOnDesktop, id: "picture:choose");
                Add(t["Picture.BuiltIn"], host.UseBuiltInPicture, host.WallpaperPicture is null, enabled: host.WallpaperPicture is not null, id: "picture:builtin");

                break;
            case PanelPage.Backgrounds:
                if (host.Menus.Backgrounds.Count == 0)
                {
                    // The scene side sends these lists when the in-app scene loads; a start straight into the wallpaper has none yet.
                    Add(t["Lists.NotYet"], () => { }, enabled: false, id: "lists:not-yet");
                }

                // HostMenus swaps whole lists and never edits one, so an update from the worker
                // thread cannot disturb this loop.
                foreach (BackgroundItem item in host.Menus.Backgrounds)
                {
                    // The message names the in-app scene whichever scene is active. Without a
                    // thumbnail source the button has no picture.
                    Add(t.ContentName("Background", item.Id, item.Name), () => host.SendToScene(HostCommands.ModifyBackground(SceneNames.GameSpace, item.Id)), picture: Thumbnails?.Invoke(item.Id));
                }

                break;
            case PanelPage.Motions:
                if (host.Menus.Motions.Count == 0)
                {
                    // The scene side sends these lists when the in-app scene loads; a start straight into the wallpaper has none yet.
                    Add(t["Lists.NotYet"], () => { }, enabled: false, id: "lists:not-yet");
                }

                foreach (MotionItem item in host.Menus.Motions)
                {
                    Add(t.ContentName("Motion", item.Id, item.Name), () => host.SendToScene(HostCommands.PlayMotion(item.Type, item.Id)));
                }

                break;
            case PanelPage.Sounds:
                if (host.Menus.Audios.Count == 0)
                {
                    // The scene side sends these lists when the in-app scene loads; a start straight into the wallpaper has none yet.
                    Add(t["Lists.NotYet"], () => { }, enabled: false, id: "lists:not-yet");
                }

                foreach (AudioItem item in host.Menus.Audios)
                {
                    // Sounds travel as PlayMotion too, with type 0 and the sound's id, whereas
                    // motions send their own type.
                    Add(t.ContentName("Sound", item.Id, item.Name), () => host.SendToScene(HostCommands.PlayMotion(0, item.Id)));
                }

                break;
            case PanelPage.Audio:
                // One row a volume: its name, down, the value, up.
                Add(t["Music"], () => { }, enabled: false, id: "music");
                // Volumes are read at the tap, so repeated taps on one button go on from the
                // current value: 0.5, 0.4, 0.3. Music and voice are set together, so each step
                // passes the other unchanged. Every volume must keep exactly four controls,
                // matching the four columns from ColumnsFor, or the rows below shift.
                Add("−", () => host.SetVolumes(host.MusicVolume - 0.1f, host.VoiceVolume), id: "music-");
                Add(Percent(host.MusicVolume), () => { }, true, id: "music=");
                Add("+", () => host.SetVolumes(host.MusicVolume + 0.1f, host.VoiceVolume), id: "music+");
                Add(t["Voice"], () => { }, enabled: false, id: "voice");
                Add("−", () => host.SetVolumes(host.MusicVolume, host.VoiceVolume - 0.1f), id: "voice-");
                Add(Percent(host.VoiceVolume), () => { }, true, id: "voice=");
                Add("+", () => host.SetVolumes(host.MusicVolume, host.VoiceVolume + 0.1f), id: "voice+");
                Add(t["AlarmVolume"], () => { }, enabled: false, id: "alarm");
                Add("−", () => host.SetAlarmVolume(host.AlarmVolume - 0.1f), id: "alarm-");
                Add(Percent(host.AlarmVolume), () => { }, true, id: "alarm=");
                Add("+", () => host.SetAlarmVolume(host.AlarmVolume + 0.1f), id: "alarm+");
                Add(t[state.Muted ? "Mute.On" : "Mute.Off"], () => host.SetMuted(!state.Muted), state.Muted, id: "mute");
                break;
            case PanelPage.App:
                if (host.Autostart is { } autostart)
                {
                    // Read once, so label, highlight and tap agree: the tap asks for the opposite
                    // of what the button showed.
                    bool on = autostart.IsOn;
                    Add(t[on ? "Autostart.On" : "Autostart.Off"], () => host.SetAutostart(!on), on, id: "autostart");
                }

                Add(t[state.CloseToTray ? "CloseToTray.On" : "CloseToTray.Off"], () => host.SetCloseToTray(!state.CloseToTray), state.CloseToTray, id: "close-to-tray");
                string language = state.Language;
                // An empty language means the locale's; otherwise the name comes from the texts
                // now in use.
                string shown = language.Length == 0 ? t["Language.Auto"] : t["Language.Name"];
                Add(t.Format("Language", shown), () => host.SetLanguage(NextLanguage(language)), id: "language");
                Add(t["Quit"], host.Quit, id: "quit");
                break;
            case PanelPage.Desktop:
                // These buttons come ready made from the desktop page; without one the page stays
                // empty.
                list.AddRange(DesktopPage?.Controls() ?? []);
                break;
        }

        return list;
    }

    // The language switch goes round: the locale's, then each language there are texts for.
    private static string NextLanguage(string current)
    {
        // Leaving the locale's setting needs at least one entry in HostTexts.Languages.
        if (current.Length == 0)
        {
            return HostTexts.Languages[0];
        }

        int at = HostTexts.Languages.ToList().IndexOf(current);
        // With two languages A and B the round is empty, A, B, empty. A stored language that is
        // not in the list gives -1 and also returns to the locale's.
        return at < 0 || at + 1 >= HostTexts.Languages.Count ? string.Empty : HostTexts.Languages[at + 1];
    }

    /// <summary>
    /// Rounded before the cast, which alone would cut off the fraction: 0.456 gives 45.6 and shows
    /// as "46%", not "45%".
    /// </summary>
    private static string Percent(float volume) => ((int)MathF.Round(volume * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
