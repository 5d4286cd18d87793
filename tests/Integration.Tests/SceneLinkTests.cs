/*
 * Starts the program in a window, connects to it as its host over TCP, and drives scenes with
 * numbered JSON messages. Each test waits for message 2000 before its first command, and for 2007
 * before it acts on a scene it has opened. Two of the tests also move the real pointer through
 * xdotool, with short sleeps so that the program can see the separate steps. The finally blocks
 * close the client first, then end the program, and delete its data folder last, when nothing
 * writes there any more.
 */
using System.Text.Json;
using Wallmate.Engine.Imaging;
using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

/// <summary>A host on the socket link drives the scenes of a windowed run, as the phone's host would.</summary>
[Collection(DisplayCollection.Name)]
public sealed partial class SceneLinkTests(XDisplay display)
{
    /// <summary>
    /// Walks one run through three scenes. The replies give the test its pace: a command that needs
    /// a scene is sent after the 2007 that names it.
    /// </summary>
    [SkippableFact]
    public void The_in_app_scene_then_the_wallpaper_answer_the_host_s_commands_in_order()
    {
        Skip.If(display.Name is null, display.Missing);
        string data = Directory.CreateTempSubdirectory("wallmate-link-scenes-").FullName;
        // The trailing slash is part of the value sent as the path, and the later check expects
        // the file name to follow it directly.
        string pictures = Path.Combine(data, "pics") + "/";
        Directory.CreateDirectory(pictures);
        // The frame count is far above what the exchange needs, so the run lasts until the test
        // stops it. Port 0 lets the system pick a free port, which avoids clashes with other
        // listeners.
        AppProcess.Running app = AppProcess.Start(["--frames", "100000", "--host", "tcp:127.0.0.1:0", "--data-dir", data], new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        using var client = LinkedHost.Connect(app, data);
        void Send(string text) => client.Send(text);
        JsonElement Next(int id) => client.Next(id, seen => seen is 2009 or 2008 or 2006);

        try
        {
            Next(2000);
            Send("{\"msgID\":1010,\"sceneName\":\"gamespace\",\"config\":\"\"}");
            Next(2003);
            Next(2004);
            Next(2005);
            Assert.Equal("gamespace", Next(2007).GetProperty("sceneName").GetString());

            Send("{\"msgID\":1001,\"sceneName\":\"gamespace\",\"bgId\":3000}");
            // The config field is itself JSON text inside a string. GetString undoes the outer
            // escaping, so the plain quoted key can be searched for.
            Assert.Contains("\"CurrentBgID\":3000", Next(2008).GetProperty("config").GetString(), StringComparison.Ordinal);
            Send("{\"msgID\":1006,\"scaleValue\":\"2X\"}");
            Send("{\"msgID\":1012,\"isOpen\":true}");
            Send("{\"msgID\":1007,\"path\":\"" + pictures + "\"}");
            // Id 1007 serves both ways: the request carries a folder, the answer the path of the
            // picture written there.
            string shot = Next(1007).GetProperty("path").GetString()!;
            Assert.StartsWith(pictures + "img_", shot, StringComparison.Ordinal);
            Image jpeg = ImageCodec.Decode(File.ReadAllBytes(shot));
            Assert.True(jpeg.Width > jpeg.Height && jpeg.Width >= 1000, $"{jpeg.Width}x{jpeg.Height}: the landscape window");

            Send("{\"msgID\":1010,\"sceneName\":\"wallpaper\",\"config\":\"\"}");
            Assert.Equal("wallpaper", Next(2007).GetProperty("sceneName").GetString());
            var picture = new Image(64, 128);
            picture.Fill(new Color32(250, 20, 200));
            // Base64 has no quotes or backslashes, so the picture can be joined into the JSON text
            // without escaping. No reply is awaited here; the log checks after the stop cover the
            // result.
            Send("{\"msgID\":1015,\"image\":\"" + Convert.ToBase64String(ImageCodec.EncodePng(picture)) + "\"}");
            Send("{\"msgID\":1017,\"isPreview\":false}");
            Send("{\"msgID\":1010,\"sceneName\":\"powercharge\",\"config\":\"\"}");
            Assert.Equal("powercharge", Next(2007).GetProperty("sceneName").GetString());
        }
        finally
        {
            // The using declaration disposes the client again when the method ends, so its Dispose
            // has to accept a second call.
            client.Dispose();

            // A polite stop, as a user's Ctrl+C: the program ends its loop and exits 0.
            AppRun run = app.Stop();
            Assert.True(run.ExitCode == 0, run.ToString());
            // The background's log line must be there and its LoadImage failure line must not.
            // Both are checked after Stop, when the output is complete.
            Assert.Contains("设置壁纸背景 data  =", run.Stdout, StringComparison.Ordinal);
            Assert.DoesNotContain("设置壁纸背景 LoadImage失败", run.Stdout + run.Stderr, StringComparison.Ordinal);
            Directory.Delete(data, recursive: true);
        }
    }

    [SkippableFact]
    public void A_press_that_comes_with_the_pointer_s_jump_to_the_character_is_a_touch_each_time()
    {
        Skip.If(display.Name is null, display.Missing);
        string? xdotool = XDisplay.FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool)");
        string data = Directory.CreateTempSubdirectory("wallmate-link-jumps-").FullName;
        AppProcess.Running app = AppProcess.Start(["--frames", "100000", "--size", "1200x540", "--host", "tcp:127.0.0.1:0", "--data-dir", data], new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        using var client = LinkedHost.Connect(app, data);
        try
        {
            client.Next(2000);
            client.Send("{\"msgID\":1010,\"sceneName\":\"gamespace\",\"config\":\"\"}");
            client.Next(2007);
            // The search prints one window id per line, and the first is used. The anchors keep
            // out windows whose title merely contains the name.
            string window = display.Run(xdotool!, "search", "--name", "^Wallmate$").Trim().Split('\n')[0];
            Thread.Sleep(500);
            // Three rounds, because a first touch could work while a later jump from far away is
            // missed.
            for (int i = 0; i < 3; i++)
            {
                // As a touch screen taps: the pointer jumps onto the face and the button goes down and up in one burst.
                display.Run(xdotool!, "mousemove", "--window", window, "40", "500");
                // Gives the program time to see the pointer in the far corner, so the next move is
                // a real jump: 560 pixels right and 400 up.
                Thread.Sleep(300);
                display.Run(xdotool!, "mousemove", "--window", window, "600", "100", "click", "1");
                client.Next(2001, seen => seen is 2009 or 2008);

                // The touch locks further touches while its sound lasts.
                Thread.Sleep(4000);
            }
        }
        finally
        {
            client.Dispose();
            // Nothing is asserted about the exit here, so a kill is enough; it returns once the
            // process is gone.
            app.KillNow();
            Directory.Delete(data, recursive: true);
        }
    }

    [SkippableFact]
    public void On_the_previewed_wallpaper_a_drag_and_a_pinch_store_scale_then_position_and_touches_answer_once_it_is_set()
    {
        Skip.If(display.Name is null, display.Missing);
        string? xdotool = XDisplay.FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool)");
        string data = Directory.CreateTempSubdirectory("wallmate-link-wallpaper-").FullName;
        AppProcess.Running app = AppProcess.Start(["--frames", "100000", "--size", "360x800", "--host", "tcp:127.0.0.1:0", "--data-dir", data], new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        using var client = LinkedHost.Connect(app, data);
        void Send(string text) => client.Send(text);
        JsonElement Next(int id) => client.Next(id);

        // Parses the settings held as text in the message's config field. Clone gives an element
        // that doesn't depend on the parsed document's lifetime.
        JsonElement Settings(JsonElement saved) => JsonDocument.Parse(saved.GetProperty("config").GetString()!).RootElement.Clone();
        void X(params string[] args) => display.Run(xdotool!, args);

        try
        {
            Next(2000);
            Send("{\"msgID\":1010,\"sceneName\":\"wallpaper\",\"config\":\"\"}");
            Assert.Equal("wallpaper", Next(2007).GetProperty("sceneName").GetString());
            string window = display.Run(xdotool!, "search", "--name", "^Wallmate$").Trim().Split('\n')[0];
            Send("{\"msgID\":1017,\"isPreview\":true}");
            Thread.Sleep(500);

            // A drag on the character to the right, then the release.
            X("mousemove", "--window", window, "180", "360");
            X("mousedown", "1");
            // Moves 50 pixels in five steps with pauses, so that the program meets a drag in
            // progress and not one jump.
            foreach (int x in new[] { 190, 200, 210, 220, 230 })
            {
                Thread.Sleep(60);
                X("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), "360");
            }

            Thread.Sleep(100);
            X("mouseup", "1");
            // The release is answered by two 2008 messages, scale first. Their order matters: the
            // first must still hold position 0, the second the moved one.
            JsonElement scaleSaved = Settings(Next(2008));
            JsonElement positionSaved = Settings(Next(2008));
            Assert.Equal(0.65, scaleSaved.GetProperty("WallpaperScaleSize").GetDouble(), 3);
            Assert.Equal(0.0, scaleSaved.GetProperty("WallpaperPositionX").GetDouble());
            // Moving the character right makes X negative. At scale 0.65 the 800-pixel window
            // shows 800 / 1.3, about 615 pixels per unit, so -0.03 stands for some 18 of the 50
            // pixels dragged.
            Assert.True(positionSaved.GetProperty("WallpaperPositionX").GetDouble() < -0.03, positionSaved.ToString());

            // A pinch: Ctrl held, the second finger mirrors the mouse; spreading them zooms in.
            X("mousemove", "--window", window, "180", "300");
            X("keydown", "ctrl");
            X("mousedown", "1");
            foreach (int x in new[] { 200, 220, 240, 260, 280 })
            {
                Thread.Sleep(60);
                X("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), "300");
            }

            Thread.Sleep(100);
            X("mouseup", "1");
            X("keyup", "ctrl");
            // A smaller value means a closer view, so zooming in must bring it below the 0.65
            // stored before.
            double size = Settings(Next(2008)).GetProperty("WallpaperScaleSize").GetDouble();
            Assert.True(size < 0.62, "the pinch zoomed in");
            // The second 2008 after the pinch carries the position; it is read here so that the
            // touch is aimed with the final framing.
            JsonElement framing = Settings(Next(2008));

            // Set: touches now answer, and the host hears of the reaction.
            Send("{\"msgID\":1017,\"isPreview\":false}");
            Thread.Sleep(500);
            // The face's middle, 0.4 above the character's feet-to-head origin, where the framing now shows it.
            double pixelsPerUnit = 800 / (2 * size);
            int faceX = (int)(180 - (framing.GetProperty("WallpaperPositionX").GetDouble() * pixelsPerUnit));
            int faceY = (int)(400 - ((0.4 - framing.GetProperty("WallpaperPositionY").GetDouble()) * pixelsPerUnit));
            X("mousemove", "--window", window, faceX.ToString(System.Globalization.CultureInfo.InvariantCulture), faceY.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Thread.Sleep(150);
            X("mousedown", "1");
            Thread.Sleep(150);
            X("mouseup", "1");
            JsonElement touch = Next(2001);
            Assert.True(touch.GetProperty("friendValue").GetInt32() >= 0);
        }
        finally
        {
            client.Dispose();
            AppRun run = app.Stop();

            Assert.True(run.ExitCode == 0, run.ToString());
            Directory.Delete(data, recursive: true);
        }
    }
}
