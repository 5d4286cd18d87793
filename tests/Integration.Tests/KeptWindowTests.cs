/*
 * Runs the program twice on one data folder to check that the window size of the first run is used
 * by the second. The size is followed through the saved settings file and then through the
 * dimensions of a screenshot.
 */
using Wallmate.Engine.Imaging;
using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

/// <summary>What the program keeps of its window from one run to the next.</summary>
[Collection(DisplayCollection.Name)]
public sealed class KeptWindowTests(XDisplay display)
{
    [SkippableFact]
    public void The_window_comes_back_as_large_as_it_was_unless_the_command_line_names_a_size()
    {
        Skip.If(display.Name is null, display.Missing);
        string data = Directory.CreateTempSubdirectory("wallmate-kept-window-").FullName;
        string shot = Path.Combine(data, "out.png");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["DBUS_SESSION_BUS_ADDRESS"] = null };

        AppRun first = AppProcess.Run(["--frames", "30", "--size", "420x700", "--scene", "wallpaper", "--no-update", "--data-dir", data], env);
        Assert.True(first.ExitCode == 0, first.ToString());
        // Checking the file between the runs tells a size that was not saved from one that was not
        // read back.
        Assert.Contains("\"width\": 420", File.ReadAllText(Path.Combine(data, "host", "host-settings.json")), StringComparison.Ordinal);

        // This run leaves out --size, so 420x700 can reach it only through the data folder.
        AppRun second = AppProcess.Run(["--frames", "30", "--screenshot", shot, "--scene", "wallpaper", "--no-update", "--data-dir", data], env);
        Assert.True(second.ExitCode == 0, second.ToString());
        Image image = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.Equal((420, 700), (image.Width, image.Height));
        Directory.Delete(data, recursive: true);
    }
}
