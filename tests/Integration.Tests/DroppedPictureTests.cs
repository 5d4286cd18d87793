/*
 * Drops picture files on the running program's window and checks what becomes of them: a good one
 * must still be drawn by a later run, a broken one must raise a notice and leave the earlier
 * picture alone. Each test starts the program on a fresh data folder, waits for the scene line
 * before it looks up the window, passes the window id to FileDropper, then follows the program
 * through its output or log. The data folder is the only state that outlives a run.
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

        // The run lasts 450 frames, so the drop and both awaited lines have to happen before those
        // are used up.
        AppProcess.Running first = AppProcess.Start(["--frames", "450", "--size", "360x800", "--scene", "wallpaper", "--no-update", "--data-dir", data], env);
        first.WaitForLine("\"sceneName\":\"wallpaper\",\"msgID\":2007");
        string window = display.WaitForWindow(xdotool!, "Wallmate") ?? throw new TimeoutException("the program's window never appeared");
        Assert.True(FileDropper.Drop(display.Name!, ulong.Parse(window, CultureInfo.InvariantCulture), original, 50, 50, TimeSpan.FromSeconds(10)), "the window never finished the drop");
        first.WaitForLine("kept as");
        first.WaitForLine("设置壁纸背景 data");
        AppRun run = first.Finish();
        Assert.True(run.ExitCode == 0, run.ToString());

        // With the original gone, the second run can draw the picture only from what the first one
        // left in the data folder.
        File.Delete(original);
        string shot = Path.Combine(data, "shot.png");
        run = AppProcess.Run(["--frames", "150", "--size", "360x800", "--scene", "wallpaper", "--no-update", "--screenshot", shot, "--data-dir", data], env);
        Assert.True(run.ExitCode == 0, run.ToString());
        Image image = ImageCodec.Decode(File.ReadAllBytes(shot));

        // The corners, away from the character, are the dropped picture's colour.
        foreach ((int x, int y) in new[] { (5, 5), (image.Width - 6, 5), (5, image.Height - 6), (image.Width - 6, image.Height - 6) })
        {
            Color32 pixel = image.GetPixel(x, y);
            // The three channel differences are summed, so (225, 25, 215) is off by 15 and passes,
            // while black is off by 460.
            Assert.True(Math.Abs(pixel.R - magenta.R) + Math.Abs(pixel.G - magenta.G) + Math.Abs(pixel.B - magenta.B) < 30, $"({x},{y}) is {pixel}");
        }

        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// Starts from a data folder that already holds a kept picture and its settings, so the test
    /// can tell whether the failed drop touched either.
    /// </summary>
    [SkippableFact]
    public void A_broken_picture_dropped_on_the_in_app_scene_shows_a_notice_and_the_kept_picture_stays_byte_for_byte()
    {
        Skip.If(display.Name is null, display.Missing);
        string? xdotool = XDisplay.FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool)");
        Skip.If(XDisplay.FindOnPath("import") is null, "ImageMagick's import is not installed (apt-get install imagemagick)");
        string data = Directory.CreateTempSubdirectory("wallmate-drop-").FullName;
        string host = Path.Combine(data, "host");
        Directory.CreateDirectory(host);
        string kept = Path.Combine(host, "wallpaper-picture.png");
        byte[] good = ImageCodec.EncodePng(new Image(16, 16));
        File.WriteAllBytes(kept, good);
        File.WriteAllText(Path.Combine(host, "host-settings.json"), "{\"version\":1,\"wallpaperPicture\":\"" + kept + "\",\"wallpaperPictureName\":\"mine.png\"}");

        // A PNG's signature and header chunk, then junk where its pixels should be.
        string broken = Path.Combine(data, "broken.png");
        // 8 signature bytes plus a 25 byte IHDR chunk (length 4, type 4, data 13, checksum 4) make
        // 33, so the broken file still announces a 16 by 16 picture.
        byte[] header = good[..33];
        File.WriteAllBytes(broken, [.. header, .. Enumerable.Repeat((byte)0x5A, 4000)]);
        // The notice is matched in English, so the language is pinned here; LC_ALL is listed too
        // because a value there outranks LANG.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["DBUS_SESSION_BUS_ADDRESS"] = null, ["LANG"] = "en_US.UTF-8", ["LC_ALL"] = null };

        AppProcess.Running app = AppProcess.Start(["--size", "800x360", "--scene", "gamespace", "--no-update", "--data-dir", data], env);
        try
        {
            app.WaitForLine("\"sceneName\":\"gamespace\",\"msgID\":2007");
            string window = display.WaitForWindow(xdotool!, "Wallmate") ?? throw new TimeoutException("the program's window never appeared");
            Assert.True(FileDropper.Drop(display.Name!, ulong.Parse(window, CultureInfo.InvariantCulture), broken, 400, 200, TimeSpan.FromSeconds(10)), "the window never finished the drop");

            // Failures go to the console's error stream; the log file has every line.
            string log = Path.Combine(data, "wallmate.log");
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!Shared(log).Contains("[ERROR] host notice: This picture cannot be read: broken.png", StringComparison.Ordinal))
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "no notice about the broken picture in " + log);
                Thread.Sleep(50);
            }

            // The notice is drawn at the top of the window in the failure colour while it is held (it comes a frame or so after the line).
            string shot = Path.Combine(data, "notice.png");
            int red = 0;
            watch.Restart();
            // A shot taken too early shows no notice, so shots repeat until one passes or three
            // seconds are over. The count starts from zero for each shot, since a sum over several
            // could pass without any single shot being good enough.
            while (red <= 2000 && watch.Elapsed < TimeSpan.FromSeconds(3))
            {
                display.Run("import", "-window", window, shot);
                Image image = ImageCodec.Decode(File.ReadAllBytes(shot));
                red = 0;
                // Only the top 80 rows are searched. In an 800 pixel wide window that is 64,000
                // pixels, of which more than 2,000, about 3 percent, must match.
                for (int y = 0; y < Math.Min(80, image.Height); y++)
                {
                    for (int x = 0; x < image.Width; x++)
                    {
                        Color32 p = image.GetPixel(x, y);
                        // A pixel counts when its summed distance from (150, 36, 40) is under 60:
                        // (160, 50, 50) is off by 34 and counts, black is off by 226 and does not.
                        red += Math.Abs(p.R - 150) + Math.Abs(p.G - 36) + Math.Abs(p.B - 40) < 60 ? 1 : 0;
                    }
                }
            }

            Assert.True(red > 2000, $"{red} pixels of the failure notice's colour at the top of {shot}");
        }
        finally
        {
            // Stopping in the finally block ends the program even after a failed assertion, and
            // gives the whole output, in which no picture may be reported as kept.
            AppRun run = app.Stop();
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.DoesNotContain("kept as", run.Stdout, StringComparison.Ordinal);
        }

        Assert.Equal(good, File.ReadAllBytes(kept));
        using (var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(host, "host-settings.json"))))
        {
            Assert.Equal(kept, settings.RootElement.GetProperty("wallpaperPicture").GetString());
            Assert.Equal("mine.png", settings.RootElement.GetProperty("wallpaperPictureName").GetString());
        }

        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// Opens the log with sharing for writes and deletion, because the program may still be writing
    /// to it; File.ReadAllText shares for reading only. The file must exist already, and disposing
    /// the reader closes the stream.
    /// </summary>
    private static string Shared(string path)
    {
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        return reader.ReadToEnd();
    }
}
