using System.Diagnostics;
using System.Text;
using Wallmate.Engine.Imaging;
using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

[Collection(DisplayCollection.Name)]
public sealed class WindowTests(XDisplay display)
{
    [SkippableFact]
    public void The_screenshot_is_the_window_at_its_size_with_the_overlay_drawn()
    {
        Skip.If(display.Name is null, display.Missing);
        string data = Directory.CreateTempSubdirectory("wallmate-window-").FullName;
        string shot = Path.Combine(data, "out.png");

        AppRun run = AppProcess.Run(["--frames", "60", "--screenshot", shot, "--size", "480x800", "--scene", "wallpaper", "--data-dir", data], Display());

        Assert.True(run.ExitCode == 0, run.ToString());
        Image image = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.Equal((480, 800), (image.Width, image.Height));

        // The title is drawn near the top left over the cleared background; the bottom stays clear.
        Color32 background = image.GetPixel(image.Width / 2, image.Height - 5);
        Assert.Contains(
            Enumerable.Range(0, 40 * 200).Select(i => image.GetPixel(10 + (i % 200), 10 + (i / 200))),
            pixel => Distance(pixel, background) > 200);
        Assert.DoesNotContain(
            Enumerable.Range(0, 100 * 400).Select(i => image.GetPixel(40 + (i % 400), 600 + (i / 400))),
            pixel => pixel != background);
        Directory.Delete(data, recursive: true);
    }

    [SkippableFact]
    public void A_debug_key_pressed_in_the_window_dispatches_its_message_and_logs_it_in_chinese()
    {
        Skip.If(display.Name is null, display.Missing);
        string? xdotool = XDisplay.FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool)");
        string data = Directory.CreateTempSubdirectory("wallmate-keys-").FullName;

        AppProcess.Running app = AppProcess.Start(["--frames", "400", "--size", "360x640", "--scene", "wallpaper", "--data-dir", data], Display());
        string? window = WaitForWindow(xdotool!);
        Assert.NotNull(window);
        display.Run(xdotool!, "windowfocus", "--sync", window!);
        display.Run(xdotool!, "key", "--window", window!, "w");
        AppRun run = app.Finish();

        const string Expected = "[INFO] 收到消息：msg={\"msgID\":1000,\"type\":0,\"motionId\":4009}";
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(Expected, run.Stdout, StringComparison.Ordinal);
        Assert.Contains(Expected, File.ReadAllText(Path.Combine(data, "wallmate.log"), Encoding.UTF8), StringComparison.Ordinal);
        Directory.Delete(data, recursive: true);
    }

    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private Dictionary<string, string?> Display() => new() { ["DISPLAY"] = display.Name };

    private string? WaitForWindow(string xdotool)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(20))
        {
            string found = display.Run(xdotool, "search", "--name", "^Wallmate$").Trim();
            if (found.Length > 0)
            {
                return found.Split('\n')[0];
            }

            Thread.Sleep(100);
        }

        return null;
    }
}
