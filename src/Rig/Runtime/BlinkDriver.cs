using Wallmate.Rig.Model;

namespace Wallmate.Rig.Runtime;

/// <summary>Eye openness over time: open for a random interval, then close, hold shut and open again.</summary>
internal sealed class BlinkDriver
{
    private readonly BlinkSettings settings;
    private readonly Random random;
    private float waitLeft;
    private float blinkTime = -1f;

    public BlinkDriver(BlinkSettings settings)
    {
        this.settings = settings;
        Parameters = settings.Parameters;
        random = new Random(settings.Seed);
        waitLeft = NextInterval();
    }

    public int[] Parameters { get; }

    /// <summary>Starts a blink now, unless one is under way; the next interval follows it as usual.</summary>
    public void Trigger()
    {
        if (blinkTime < 0f)
        {
            blinkTime = 0f;
        }
    }

    /// <summary>Advances the blink and returns the openness factor, 1 open to 0 shut.</summary>
    public float Advance(float deltaTime)
    {
        if (blinkTime < 0f)
        {
            waitLeft -= deltaTime;
            if (waitLeft > 0f)
            {
                return 1f;
            }

            blinkTime = -waitLeft;
        }
        else
        {
            blinkTime += deltaTime;
        }

        float t = blinkTime;
        if (t < settings.Closing)
        {
            return 1f - (t / settings.Closing);
        }

        t -= settings.Closing;
        if (t < settings.Closed)
        {
            return 0f;
        }

        t -= settings.Closed;
        if (t < settings.Opening)
        {
            return t / settings.Opening;
        }

        blinkTime = -1f;
        waitLeft = NextInterval();
        return 1f;
    }

    private float NextInterval() =>
        settings.IntervalMin + ((settings.IntervalMax - settings.IntervalMin) * (float)random.NextDouble());
}
