namespace Wallmate.Engine.Animation;

/// <summary>
/// Keys over time for one property of the object at <see cref="Path"/> (relative to the driver's object;
/// "" is that object). Before the first key the track holds the first value, after the last the last one.
/// </summary>
public sealed class AnimationTrack
{
    private readonly float[] times;
    private readonly float[] numbers;
    private readonly string[] sprites;

    internal AnimationTrack(string path, AnimatedProperty property, string? materialProperty, KeyCurve curve, float[] times, float[] numbers, string[] sprites)
    {
        Path = path;
        Property = property;
        MaterialProperty = materialProperty;
        Curve = property is AnimatedProperty.Active or AnimatedProperty.Sprite ? KeyCurve.Step : curve;
        this.times = times;
        this.numbers = numbers;
        this.sprites = sprites;
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    /// <summary>The material's float property for <see cref="AnimatedProperty.MaterialFloat"/>; null otherwise.</summary>
    public string? MaterialProperty { get; }

    public KeyCurve Curve { get; }

    /// <summary>Key times in seconds, in order.</summary>
    public IReadOnlyList<float> Times => times;

    /// <summary>The texture names of a sprite track's keys; empty for other tracks.</summary>
    public IReadOnlyList<string> SpriteNames => sprites;

    /// <summary>The value at <paramref name="time"/>; for "active" 1 or 0. Not for sprite tracks.</summary>
    public float Sample(float time)
    {
        int i = KeyAt(time);
        if (Curve == KeyCurve.Step || i + 1 >= times.Length || time <= times[i])
        {
            return numbers[i];
        }

        float span = times[i + 1] - times[i];
        float u = span > 0f ? Math.Clamp((time - times[i]) / span, 0f, 1f) : 1f;
        if (Curve == KeyCurve.Smooth)
        {
            u = u * u * (3f - (2f * u));
        }

        return numbers[i] + ((numbers[i + 1] - numbers[i]) * u);
    }

    /// <summary>The texture name a sprite track shows at <paramref name="time"/>.</summary>
    public string SpriteAt(float time) => sprites[KeyAt(time)];

    public override string ToString() => $"AnimationTrack '{Path}' {Property}{(MaterialProperty is null ? "" : " " + MaterialProperty)} ({times.Length} keys)";

    /// <summary>The last key at or before <paramref name="time"/>, or the first key.</summary>
    private int KeyAt(float time)
    {
        int found = 0;
        for (int i = 1; i < times.Length && times[i] <= time; i++)
        {
            found = i;
        }

        return found;
    }
}
