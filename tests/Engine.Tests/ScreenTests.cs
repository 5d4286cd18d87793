/*
 * Checks that setting an orientation swaps the window's width and height only when its shape does
 * not fit: 540x960 asked for LandscapeLeft becomes 960x540, while 960x540 asked for LandscapeRight
 * or AutoRotation keeps its size.
 */
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests;

public sealed class ScreenTests
{
    [Theory]
    [InlineData(540, 960, ScreenOrientation.LandscapeLeft, 960, 540)]
    [InlineData(960, 540, ScreenOrientation.Portrait, 540, 960)]
    [InlineData(540, 960, ScreenOrientation.Portrait, 540, 960)]
    [InlineData(960, 540, ScreenOrientation.LandscapeRight, 960, 540)]
    [InlineData(960, 540, ScreenOrientation.AutoRotation, 960, 540)]
    public void Asking_for_an_orientation_turns_the_window_when_needed(int w, int h, ScreenOrientation wanted, int expectedW, int expectedH)
    {
        using var engine = new TestEngine(w, h);
        engine.Runtime.Screen.Orientation = wanted;

        Assert.Equal((expectedW, expectedH), (engine.Runtime.Screen.Width, engine.Runtime.Screen.Height));
        Assert.Equal(wanted, engine.Runtime.Screen.Orientation);
    }
}
