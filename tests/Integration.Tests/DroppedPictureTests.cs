/*
 * Drives the real window through a drop and a restart, then judges the result by the pixels of a
 * screenshot. The first run receives the file and stores it; the second, started on the same data
 * folder, draws the wallpaper. The original may be deleted only after the first run has kept its
 * copy and set it as background. Without a display or xdotool the test is skipped.
 */
using System.Globalization;
using Wallmate.Engine.Imaging;
using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

/// <summary>A picture dropped on the window, as a file manager drops it, outlives its original.</summary>
[Collection(DisplayCollection.Name)]
public sealed class DroppedPictureTests(XDisplay display)
{
    [SkippableFact]
    public void A_picture_dropped_on_the_window_is_the_wallpaper_s_background_after_a_restart_with_the_original_deleted()
    {
        Skip.If(display.Name is null, display.Missing);
        string? xdotool = XDisplay.FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool)");
        string data = Directory.CreateTempSubdirectory("wallmate-drop-").FullName;
        string original = Path.Combine(data, "mine.png");
        var magenta = new Color32(230, 20, 210);
        var picture = new Image(270, 600);
        for (int i = 0; i < picture.Width * picture.Height; i++)
        {
            picture.Pixels[i * 4] = magenta.R;
            picture.Pixels[(i * 4) + 1] = magenta.G;
            picture.Pixels[(i * 4) + 2] = magenta.B;
            picture.Pixels[(i * 4) + 3] = 255;
        }

        File.WriteAllBytes(original, ImageCodec.EncodePng(picture));
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["DBUS_SESSION_BUS_ADDRESS"] = null };

        AppProcess.Running first = AppProcess.Start(["--frames", "450", "--size", "360x800", "--scene", "wallpaper", "--no-update", "--data-dir", data], env);
        // The wallpaper scene has to be up before the drop, since its background is what the drop
        // changes.
        first.WaitForLine("\"sceneName\":\"wallpaper\",\"msgID\":2007");
        string window = display.WaitForWindow(xdotool!, "Wallmate") ?? throw new TimeoutException("the program's window never appeared");
        Assert.True(FileDropper.Drop(display.Name!, ulong.Parse(window, CultureInfo.InvariantCulture), original, 50, 50, TimeSpan.FromSeconds(10)), "the window never finished the drop");
        // Two log lines mark the copy being stored and the scene taking it up; both must come
        // before the run ends.
        first.WaitForLine("kept as");
        first.WaitForLine("设置壁纸背景 data");
        AppRun run = first.Finish();
        Assert.True(run.ExitCode == 0, run.ToString());

        // The original lies in the data folder too, so it must go before the second run or it
        // could still supply the picture.
        File.Delete(original);
        string shot = Path.Combine(data, "shot.png");
        run = AppProcess.Run(["--frames", "150", "--size", "360x800", "--scene", "wallpaper", "--no-update", "--screenshot", shot, "--data-dir", data], env);
        Assert.True(run.ExitCode == 0, run.ToString());
        Image image = ImageCodec.Decode(File.ReadAllBytes(shot));

        // The corners, away from the character, are the dropped picture's colour.
        foreach ((int x, int y) in new[] { (5, 5), (image.Width - 6, 5), (5, image.Height - 6), (image.Width - 6, image.Height - 6) })
        {
            Color32 pixel = image.GetPixel(x, y);
            // The three channel differences are added up: (225, 25, 205) is 15 away and passes,
            // (210, 40, 210) is 40 away and fails.
            Assert.True(Math.Abs(pixel.R - magenta.R) + Math.Abs(pixel.G - magenta.G) + Math.Abs(pixel.B - magenta.B) < 30, $"({x},{y}) is {pixel}");
        }

        Directory.Delete(data, recursive: true);
    }
}
