/*
 * Runs the program in a real window and judges it by the picture it saves and the lines it prints.
 * Keys and clicks come from xdotool, sent while the program runs for a fixed number of frames;
 * Finish then waits for it to end before the output and the screenshot are read. The input tests
 * also run a counterpart in which the action must have no effect, so a result that would appear
 * anyway cannot pass.
 */
using System.Text;
using Wallmate.Engine.Imaging;
using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

/// <summary>
/// Classes in one xUnit collection do not run at the same time, so no other test of this collection
/// takes the focus or moves the pointer meanwhile.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowTests(XDisplay display)
{
    [SkippableFact]
    public void The_screenshot_is_the_window_at_its_size_with_the_scene_drawn_and_no_log_lines_over_it()
    {
        Skip.If(display.Name is null, display.Missing);
        string data = Directory.CreateTempSubdirectory("wallmate-window-").FullName;
        string shot = Path.Combine(data, "out.png");

        AppRun run = AppProcess.Run(["--frames", "60", "--screenshot", shot, "--size", "480x800", "--scene", "wallpaper", "--data-dir", data], Display());

        Assert.True(run.ExitCode == 0, run.ToString());
        Image image = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.Equal((480, 800), (image.Width, image.Height));

        // The wallpaper's own picture fills the window: its colours vary over the whole height, and the
        // top-left corner, where the log lines would stand, holds no white text.
        var colours = new HashSet<Color32>();
        // Samples the middle column every 20 rows, 40 pixels in all. A plain or empty window would
        // give only a few colours.
        for (int y = 0; y < image.Height; y += 20)
        {
            colours.Add(image.GetPixel(image.Width / 2, y));
        }

        Assert.True(colours.Count > 10, $"{colours.Count} colours down the middle of the picture");
        // Looks at 300 by 40 pixels from (10, 10): i = 301 is (11, 11). A pixel counts as white
        // when all three channels are above 240.
        Assert.DoesNotContain(
            Enumerable.Range(0, 40 * 300).Select(i => image.GetPixel(10 + (i % 300), 10 + (i / 300))),
            pixel => pixel.R > 240 && pixel.G > 240 && pixel.B > 240);
        Directory.Delete(data, recursive: true);
    }

    /// <summary>The sample-message keys are the developer's: a user's typing sets nothing off unless --debug-keys asks for them.</summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_debug_key_pressed_in_the_window_dispatches_its_message_only_with_the_debug_keys(bool debugKeys)
    {
        Skip.If(display.Name is null, display.Missing);
        string? xdotool = XDisplay.FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool)");
        string data = Directory.CreateTempSubdirectory("wallmate-keys-").FullName;

        // The frame count has to outlast finding the window, focusing it and pressing the key,
        // since the program ends by itself after it.
        string[] args = ["--frames", "400", "--size", "360x640", "--scene", "wallpaper", "--data-dir", data];
        AppProcess.Running app = AppProcess.Start(debugKeys ? [.. args, "--debug-keys"] : args, Display());
        string? window = display.WaitForWindow(xdotool!, "Wallmate");
        Assert.NotNull(window);
        // Waits until the window has the focus, so that the key press does not come before it.
        display.Run(xdotool!, "windowfocus", "--sync", window!);
        display.Run(xdotool!, "key", "--window", window!, "w");
        AppRun run = app.Finish();

        const string Expected = "[INFO] 收到消息：msg={\"msgID\":1000,\"type\":0,\"motionId\":4009}";
        Assert.True(run.ExitCode == 0, run.ToString());
        // Equal with the flag checks both directions: the message must be there with --debug-keys
        // and must be absent without it. The log file is held to the same rule.
        Assert.Equal(debugKeys, run.Stdout.Contains(Expected, StringComparison.Ordinal));
        Assert.Equal(debugKeys, File.ReadAllText(Path.Combine(data, "wallmate.log"), Encoding.UTF8).Contains(Expected, StringComparison.Ordinal));
        Directory.Delete(data, recursive: true);
    }

    /// <summary>The right button opens the panel in a real window (raylib's button, not the finger's): its buttons are drawn at the end.</summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_right_click_in_the_window_opens_the_panel(bool click)
    {
        Skip.If(display.Name is null, display.Missing);
        string? xdotool = XDisplay.FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool)");
        string data = Directory.CreateTempSubdirectory("wallmate-right-").FullName;
        string shot = Path.Combine(data, "out.png");

        AppProcess.Running app = AppProcess.Start(["--frames", "300", "--screenshot", shot, "--size", "360x640", "--scene", "wallpaper", "--data-dir", data], Display());
        string? window = display.WaitForWindow(xdotool!, "Wallmate");
        Assert.NotNull(window);
        // The click has to come after the scene is shown, or there might be nothing yet to receive
        // it.
        app.WaitForLine("scene 'wallpaper' shown");
        // The pointer moves in both cases, so the click is the only difference between them. The
        // point is in the middle of the width and well above the lower third that is measured.
        display.Run(xdotool!, "mousemove", "--window", window!, "180", "200");
        if (click)
        {
            // Button 3 is the right button in X.
            display.Run(xdotool!, "click", "3");
        }

        AppRun run = app.Finish();
        Assert.True(run.ExitCode == 0, run.ToString());
        Image image = ImageCodec.Decode(File.ReadAllBytes(shot));

        // A portrait window's panel is a dark band over its lower part; the wallpaper scene there is light.
        int top = image.Height * 2 / 3;
        int band = image.Width * (image.Height - top);
        // Dark means that the three channels add up to less than 240, an average below 80. The
        // pattern var p matches any pixel and merely names it, so that it is read once.
        int dark = Enumerable.Range(0, band).Count(i => image.GetPixel(i % image.Width, top + (i / image.Width)) is var p && p.R + p.G + p.B < 240);
        Assert.True(click ? dark > band / 2 : dark < band / 5, $"{dark} of {band} px dark in the lower third");
        Directory.Delete(data, recursive: true);
    }

    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private Dictionary<string, string?> Display() => new() { ["DISPLAY"] = display.Name };
}
