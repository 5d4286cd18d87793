/// <summary>The portrait orientation of the alarm-clock and charging scenes: portrait, and no rotation away from it.</summary>
internal static class PortraitOnly
{
    public static void Apply(Screen screen)
    {
        screen.Orientation = ScreenOrientation.Portrait;
        screen.AutorotateToPortrait = true;
        screen.AutorotateToLandscapeLeft = false;
        screen.AutorotateToLandscapeRight = false;
        screen.AutorotateToPortraitUpsideDown = false;
    }
}
