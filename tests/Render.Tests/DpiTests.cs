/*
 * Checks where the dots per inch come from that set the panel's size. Two theories feed X11Session
 * a resource text or a monitor's size in millimetres, without a window. The last test goes the
 * whole way: it merges a value into the display's resources, opens a window, and follows the value
 * through the runtime's screen to the panel's scale and its drawn pixels.
 */
using Wallmate.Engine;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Raylib;
using Wallmate.Engine.Rendering;
using Wallmate.Host;
using Wallmate.Host.Embedded;
using Wallmate.Render.Tests.Support;

namespace Wallmate.Render.Tests;

[Collection(DisplayCollection.Name)]
public sealed class DpiTests(XDisplay display)
{
    /// <summary>
    /// The entry may stand anywhere in the text, after a tab or a space. Zero, a word, a longer key
    /// such as Xft.dpis, a missing entry and null text each give null.
    /// </summary>
    [Theory]
    [InlineData("Xft.dpi:\t192\n", 192f)]
    [InlineData("Xcursor.size:\t24\nXft.antialias:\t1\nXft.dpi:\t144\nXft.hinting:\t1\n", 144f)]
    [InlineData("Xft.dpi: 120.5", 120.5f)]
    [InlineData("Xcursor.size:\t24\n", null)]
    [InlineData("Xft.dpi:\t0\n", null)]
    [InlineData("Xft.dpi:\tlarge\n", null)]
    [InlineData("Xft.dpis:\t192\n", null)]
    [InlineData(null, null)]
    public void The_user_s_dpi_is_read_from_the_resource_database(string? resources, float? dpi) =>
        Assert.Equal(dpi, X11Session.ResourceDpi(resources));

    /// <summary>
    /// Dots per inch are pixels / millimetres * 25.4, from the width when it is known: 3840 / 600 *
    /// 25.4 = 162.56. With a width of 0 the height serves: 1080 / 300 * 25.4 = 91.44. Sizes of 10
    /// or 16000 mm would give about 4877 or 3, and are refused.
    /// </summary>
    [Theory]
    [InlineData(3840, 2160, 600, 340, 162.56f)]
    [InlineData(1920, 1080, 0, 300, 91.44f)]
    [InlineData(1920, 1080, 0, 0, null)]
    [InlineData(1920, 1080, 10, 6, null)]
    [InlineData(1920, 1080, 16000, 9000, null)]
    public void A_monitor_s_dpi_comes_from_the_millimetres_it_reports_when_they_are_those_of_a_monitor(int width, int height, int widthMm, int heightMm, float? dpi)
    {
        float? got = X11Session.MonitorDpi(new MonitorArea("M", true, 0, 0, width, height) { WidthMm = widthMm, HeightMm = heightMm });
        Assert.Equal(dpi.HasValue, got.HasValue);
        if (dpi is { } expected)
        {
            Assert.Equal(expected, got!.Value, 0.01f);
        }
    }

    [SkippableFact]
    public void The_desktop_s_Xft_dpi_reaches_the_panel_through_the_window_and_the_panel_is_drawn_twice_as_large()
    {
        Skip.If(display.Name is null, display.Missing);
        Skip.If(XDisplay.FindOnPath("xrdb") is null, "xrdb is not installed (apt-get install x11-xserver-utils)");
        string folder = Directory.CreateTempSubdirectory("wallmate-dpi-").FullName;
        string resources = Path.Combine(folder, "resources");
        File.WriteAllText(resources, "Xft.dpi: 192\n");
        display.Run("xrdb", "-merge", resources);
        // The display is shared with the other tests of the collection, so the resources are
        // removed even when an assertion fails.
        try
        {
            using WindowSession session = WindowSession.Open(display, 1200, 540);
            using var host = new EmbeddedHost(new EmbeddedHostOptions { DataFolder = folder, Environment = v => v == "LANG" ? "en_US.UTF-8" : null });
            new SceneObject(session.Runtime, "Main Camera").AddComponent<Camera>().Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
            HostPanel panel = new SceneObject(session.Runtime, "[Host panel]").AddComponent<HostPanel>();
            panel.Host = host;
            panel.Show(PanelPage.App);
            session.Step(3);

            Assert.Equal(192f, session.Runtime.Screen.Dpi);
            // 192 / 96 = 2, and a tab 34 high at the plain size becomes 68.
            Assert.Equal(2f, panel.Scale);
            PanelButton scene = Assert.Single(panel.Buttons, b => b.Label == "Scene");
            Assert.Equal(68f, scene.Area.Height);

            // 125 px from the top is inside the first row of tabs at twice the size (92 to 160); at the plain size
            // it is the panel's backing between the tabs and the controls.
            Image shown = session.Capture();
            Color32 tab = shown.GetPixel(30, 125);
            Assert.True(tab.B > 75 && tab.B - tab.R > 25, $"a tab's colour at 30,125: {tab}");
        }
        finally
        {
            display.Run("xrdb", "-remove");
            Directory.Delete(folder, recursive: true);
        }
    }
}
