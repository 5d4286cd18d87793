using System.Globalization;

namespace Wallmate.Host.Embedded;

/// <summary>What each page of the panel offers; every control sends the text a real host would send.</summary>
public sealed partial class HostPanel
{
    private static readonly string[] Scenes = ["gamespace", "wallpaper", "alarmclock", "powercharge"];
    private bool blurOn;
    private bool muted;
    private bool idleOn = true;
    private bool previewOn;
    private int charge = 1;
    private string zoom = "1X";

    private static IReadOnlyList<(string Label, PanelPage Page)> PageTabs =>
    [
        ("场景", PanelPage.Scene),
        ("背景", PanelPage.Backgrounds),
        ("动作", PanelPage.Motions),
        ("语音", PanelPage.Sounds),
        ("音量", PanelPage.Audio),
        ("桌面", PanelPage.Desktop),
    ];

    private List<PanelButton> Controls(PanelPage page)
    {
        var list = new List<PanelButton>();
        void Add(string label, Action tap, bool selected = false, Wallmate.Engine.ITexture? picture = null) => list.Add(new PanelButton(default, label, tap, selected, picture));
        EmbeddedHost? host = Host;
        if (host is null)
        {
            return list;
        }

        switch (page)
        {
            case PanelPage.Scene:
                foreach (string scene in Scenes)
                {
                    Add(scene, () => host.SendToScene(HostCommands.ChangeScene(scene, host.StoredSettings)), host.ActiveScene == scene);
                }

                foreach (string step in new[] { "1X", "2X", "5X" })
                {
                    Add("缩放 " + step, () =>
                    {
                        zoom = step;
                        host.SendToScene(HostCommands.ScaleCamera(step));
                    }, zoom == step);
                }

                Add(blurOn ? "模糊：开" : "模糊：关", () =>
                {
                    blurOn = !blurOn;
                    host.SendToScene(HostCommands.ImageBlur(blurOn));
                }, blurOn);
                Add("截图", () =>
                {
                    try
                    {
                        Directory.CreateDirectory(PicturesFolder);
                        host.SendToScene(HostCommands.Screenshot(PicturesFolder));
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Log.Error($"host panel: cannot make the pictures folder {PicturesFolder}: {e.Message}");
                    }
                });
                Add(idleOn ? "待机动作：开" : "待机动作：关", () =>
                {
                    idleOn = !idleOn;
                    host.SendToScene(HostCommands.IsPlayIdle(idleOn));
                }, idleOn);
                for (int n = 1; n <= 3; n++)
                {
                    int type = n;
                    Add("充电状态 " + type.ToString(CultureInfo.InvariantCulture), () =>
                    {
                        charge = type;
                        host.SendToScene(HostCommands.ChangePower(type));
                    }, charge == type);
                }

                Add(previewOn ? "壁纸预览：开" : "壁纸预览：关", () =>
                {
                    previewOn = !previewOn;
                    host.SendToScene(HostCommands.WallpaperIsPreview(previewOn));
                }, previewOn);
                if (host.DesktopWallpaper is { IsOn: true })
                {
                    Add("退出桌面壁纸", () => host.LeaveDesktopWallpaper(), selected: true);
                }
                else
                {
                    Add("设为壁纸", () => host.EnterDesktopWallpaper());
                }
                if (host.WallpaperPicture is { Length: > 0 } picture)
                {
                    Add("壁纸图片：" + Path.GetFileName(picture), () => host.SendWallpaperPicture(picture));
                }

                break;
            case PanelPage.Backgrounds:
                foreach (BackgroundItem item in host.Menus.Backgrounds)
                {
                    Add(item.Name, () => host.SendToScene(HostCommands.ModifyBackground("gamespace", item.Id)), picture: Thumbnails?.Invoke(item.Id));
                }

                break;
            case PanelPage.Motions:
                foreach (MotionItem item in host.Menus.Motions)
                {
                    Add(item.Name, () => host.SendToScene(HostCommands.PlayMotion(item.Type, item.Id)));
                }

                break;
            case PanelPage.Sounds:
                foreach (AudioItem item in host.Menus.Audios)
                {
                    Add(item.Name, () => host.SendToScene(HostCommands.PlayMotion(0, item.Id)));
                }

                break;
            case PanelPage.Audio:
                Add("音乐 " + Percent(host.MusicVolume), () => { }, true);
                Add("音乐 -", () => Volume(host, music: -0.1f, voice: 0f));
                Add("音乐 +", () => Volume(host, music: 0.1f, voice: 0f));
                Add("语音 " + Percent(host.VoiceVolume), () => { }, true);
                Add("语音 -", () => Volume(host, music: 0f, voice: -0.1f));
                Add("语音 +", () => Volume(host, music: 0f, voice: 0.1f));
                Add(muted ? "静音：开" : "静音：关", () =>
                {
                    muted = !muted;
                    host.SendToScene(HostCommands.Mute(muted));
                }, muted);
                break;
            case PanelPage.Desktop:
                list.AddRange(DesktopPage?.Controls() ?? []);
                break;
        }

        return list;
    }

    private static string Percent(float volume) => ((int)MathF.Round(volume * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    private static void Volume(EmbeddedHost host, float music, float voice)
    {
        host.MusicVolume = MathF.Round((host.MusicVolume + music) * 10f) / 10f;
        host.VoiceVolume = MathF.Round((host.VoiceVolume + voice) * 10f) / 10f;
        host.SendToScene(HostCommands.ModifyVolume((int)MathF.Round(host.MusicVolume * 100f), (int)MathF.Round(host.VoiceVolume * 100f)));
    }
}
