namespace Wallmate.Engine.Backends;

/// <summary>Every frame is exactly one step long and nothing waits; for tests and reproducible runs.</summary>
public sealed class FixedStepClock(double stepSeconds) : IFrameClock
{
    public double StepSeconds { get; set; } = stepSeconds > 0 ? stepSeconds : throw new ArgumentOutOfRangeException(nameof(stepSeconds));

    public double WaitForNextFrame(int targetFrameRate) => StepSeconds;

    public void Wake()
    {
    }
}
