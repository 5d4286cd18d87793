namespace Wallmate.Rig.Motion;

/// <summary>
/// One animated value as a polyline with optional steps: bezier segments were sampled into short linear
/// pieces at load, so sampling is a search and one blend.
/// </summary>
public sealed class MotionCurve
{
    private readonly float[] times;
    private readonly float[] values;
    private readonly bool[] stepped;

    internal MotionCurve(MotionCurveTarget target, string id, float[] times, float[] values, bool[] stepped)
    {
        Target = target;
        Id = id;
        this.times = times;
        this.values = values;
        this.stepped = stepped;
    }

    public MotionCurveTarget Target { get; }

    public string Id { get; }

    public int PointCount => times.Length;

    /// <summary>The value at <paramref name="time"/> seconds; before the first key the first value, after the last the last.</summary>
    public float Sample(float time)
    {
        int last = times.Length - 1;
        if (time <= times[0] || last == 0)
        {
            return values[0];
        }

        if (time >= times[last])
        {
            return values[last];
        }

        int low = 0;
        int high = last;
        while (high - low > 1)
        {
            int middle = (low + high) >>> 1;
            if (times[middle] <= time)
            {
                low = middle;
            }
            else
            {
                high = middle;
            }
        }

        if (stepped[low])
        {
            return values[low];
        }

        float span = times[high] - times[low];
        return span <= 0f ? values[high] : values[low] + ((values[high] - values[low]) * (time - times[low]) / span);
    }
}
