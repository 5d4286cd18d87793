/*
 * Takes two pictures of the same slow update, one after 60 frames and one after 240, and compares
 * what is drawn in them. A headless run first installs version 2 into a folder that Capture copies
 * for each picture, so both runs start from the same state and differ only in how long they last.
 * Capture turns a screenshot into three measurements, and the test checks each picture and then
 * the change between them.
 */
using Wallmate.Engine.Imaging;
using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

/// <summary>The update screen as drawn in a real window while a slow update runs.</summary>
[Collection(DisplayCollection.Name)]
public sealed class UpdateScreenWindowTests(XDisplay display) : IDisposable
{
    private static readonly Color32 BarColour = new(80, 190, 255, 255);

    private readonly UpdateSite site = new();

    public void Dispose() => site.Dispose();

    [SkippableFact]
    public void While_a_slow_update_runs_the_window_shows_the_status_line_and_a_bar_that_grows()
    {
        Skip.If(display.Name is null, display.Missing);
        string installed = Directory.CreateTempSubdirectory("wallmate-screen-").FullName;
        site.Publish(2, "1.0.1", seed: 1, fillerBytes: 2_000_000);
        site.Serve();
        AppRun setUp = AppProcess.Run(["--headless", "--frames", "120", "--data-dir", installed, "--update-server", site.BaseAddress.ToString()], new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.True(setUp.ExitCode == 0, setUp.ToString());

        // Only the large bundle changes, so the screen shows one file, （1/1）, coming in slowly.
        site.Publish(3, "1.0.2", seed: 2, fillerBytes: 2_000_000);
        site.StopServing();
        // Slow enough that the download is still going at frame 240; Capture fails if the update
        // has ended by then.
        site.Serve(rate: 120_000);
        (int early, bool earlyText, HashSet<(int, int)> earlyBusy) = Capture(installed, frames: 60);
        (int later, bool laterText, HashSet<(int, int)> laterBusy) = Capture(installed, frames: 240);

        Assert.True(earlyText && laterText, "the status line is drawn above the bar");
        Assert.True(earlyBusy.Count > 40 && laterBusy.Count > 40, $"the busy indicator is drawn above the status line ({earlyBusy.Count} and {laterBusy.Count} px)");
        // Compares places and not counts, because a ring that turns may light as many pixels as
        // before, only elsewhere.
        Assert.False(earlyBusy.SetEquals(laterBusy), "the busy indicator has turned between the two pictures");
        Assert.True(early > 0, "the bar has begun to fill");
        // Twenty pixels is about 7 percent of the 293 px bar, more than a blurred edge would
        // account for.
        Assert.True(later > early + 20, $"the bar grows: {early} px after 60 frames, {later} px after 240");
        Directory.Delete(installed, recursive: true);
    }

    private (int BarPixels, bool StatusDrawn, HashSet<(int X, int Y)> BusyPixels) Capture(string installed, int frames)
    {
        // A fresh copy for each picture, so that nothing the first run downloads shortens the
        // second.
        string data = Directory.CreateTempSubdirectory("wallmate-shot-").FullName;
        CopyFolder(installed, data);
        string shot = Path.Combine(data, "update.png");
        AppRun run = AppProcess.Run(
            ["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--size", "480x800", "--data-dir", data, "--update-server", site.BaseAddress.ToString()],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        Assert.True(run.ExitCode == 0, run.ToString());
        // Together these two show that the update had begun and had not ended during the run,
        // without which the measurements below would mean nothing.
        Assert.Contains("downloading", run.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("End HotFix", run.Stdout, StringComparison.Ordinal);
        Image image = ImageCodec.Decode(File.ReadAllBytes(shot));

        // The canvas is laid out for 1200 rows; at 800 the bar sits 247 px below the middle, 293 px wide, and the status line 47 px above it.
        int barRow = (image.Height / 2) + 247;
        // For a picture 800 high this is row 400 + 247 = 647. Pixels of the bar's colour are
        // counted over the whole width, so the bar's left edge need not be known.
        int bar = Enumerable.Range(0, image.Width).Count(x => Near(image.GetPixel(x, barRow), BarColour));
        Color32 background = image.GetPixel(5, barRow);
        // Walks a box 340 wide and 24 high, row by row: i = 341 is one pixel in on the second row,
        // (71, 589). The rows 588 to 611 lie around 600, which is 47 above the bar. One pixel far
        // from the background is enough to count as text.
        bool status = Enumerable.Range(0, 340 * 24).Any(i => Distance(image.GetPixel(70 + (i % 340), (image.Height / 2) + 188 + (i / 340)), background) > 200);

        // The busy indicator's ring of dots, 153 px below the middle and about 36 px across: where it is lit.
        var busy = new HashSet<(int X, int Y)>();
        // A square of 51 by 51 pixels around (240, 553), wider than the ring so that the dots stay
        // inside it as they turn.
        for (int y = (image.Height / 2) + 153 - 25; y <= (image.Height / 2) + 153 + 25; y++)
        {
            for (int x = (image.Width / 2) - 25; x <= (image.Width / 2) + 25; x++)
            {
                if (Distance(image.GetPixel(x, y), background) > 120)
                {
                    busy.Add((x, y));
                }
            }
        }

        Directory.Delete(data, recursive: true);
        return (bar, status, busy);
    }

    private static bool Near(Color32 a, Color32 b) => Distance(a, b) < 40;

    /// <summary>
    /// The sum of the differences in red, green and blue, with alpha left out: 0 for equal colours,
    /// 765 between black and white. (90, 180, 245) is 30 from the bar's colour and so still near
    /// it.
    /// </summary>
    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static void CopyFolder(string from, string to)
    {
        // Lists files only, so empty folders are not carried over. Each target's folder is made
        // before the copy, because File.Copy does not create it.
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
