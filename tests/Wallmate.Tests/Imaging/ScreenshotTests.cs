/*
 * Checks the screenshot request from event to reply: an event carrying a folder makes the
 * component write a JPEG of the window there and send the host its path. The calendar stands still
 * in these tests, so the file name is known in advance. Frames are stepped after each event,
 * before the reply queue or the log is read.
 */
using Wallmate.Engine.Imaging;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Imaging;

public sealed class ScreenshotTests
{
    [Fact]
    public void The_file_is_the_host_s_folder_then_img_the_unix_time_and_jpg()
    {
        Assert.Equal("/sdcard/pics/img_1700000000.jpg", Ctrl_Screenshot.FilePath("/sdcard/pics/", Utils.StampToDateTime(1700000000)));
    }

    [Fact]
    public void A_request_writes_a_jpeg_of_the_window_and_replies_with_its_path_and_a_second_in_the_same_second_replaces_it()
    {
        using var side = new SceneSide(calendar: ManualCalendar.AtUnixSeconds(1700000000));
        new SceneObject(side.Runtime, "scene").AddComponent<Ctrl_Screenshot>();
        string folder = side.Folder + "/pics/";
        Directory.CreateDirectory(folder);

        GameEvent.TriggerEvent(new EventData(GameEventID.屏幕截图, folder), true);
        side.Step();
        GameEvent.TriggerEvent(new EventData(GameEventID.屏幕截图, folder), true);
        side.Step();

        string path = folder + "img_1700000000.jpg";
        string reply = "{\"path\":\"" + path + "\",\"msgID\":1007}";
        // Both requests fall in the frozen second 1700000000 and so share one file name: two equal
        // replies, but a single file.
        Assert.Equal([reply, reply], side.TakeSent());
        Assert.Single(Directory.GetFiles(folder));
        Image written = ImageCodec.Decode(File.ReadAllBytes(path));
        // The size is that of the headless window SceneSide creates.
        Assert.Equal((1080, 1920), (written.Width, written.Height));
        // FF D8 opens a JPEG stream, so the content is checked and not just the extension.
        Assert.Equal([0xFF, 0xD8], File.ReadAllBytes(path)[..2]);
    }

    [Fact]
    public void A_folder_that_does_not_exist_writes_nothing_and_sends_nothing()
    {
        using var side = new SceneSide(calendar: ManualCalendar.AtUnixSeconds(1700000000));
        new SceneObject(side.Runtime, "scene").AddComponent<Ctrl_Screenshot>();

        GameEvent.TriggerEvent(new EventData(GameEventID.屏幕截图, side.Folder + "/missing/"), true);
        side.Step(2);

        Assert.Empty(side.TakeSent());
        Assert.False(Directory.Exists(side.Folder + "/missing"));
        Assert.Single(side.Errors);
    }
}
