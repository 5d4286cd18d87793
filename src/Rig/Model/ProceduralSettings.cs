namespace Wallmate.Rig.Model;

/// <summary>Eye-openness parameters that blink: a close, a short hold and an open, every few seconds.</summary>
public sealed record BlinkSettings(int[] Parameters, float IntervalMin, float IntervalMax, float Closing, float Closed, float Opening, int Seed);

/// <summary>A parameter that breathes: offset + amplitude x sin(2 pi t / period) is added to it.</summary>
public sealed record BreathSettings(int Parameter, float Offset, float Amplitude, float Period);

public enum GazeAxis
{
    X,
    Y,
}

/// <summary>A parameter that follows the gaze: the gaze's axis value (-1..1) times <see cref="Scale"/> is added.</summary>
public sealed record GazeTarget(int Parameter, GazeAxis Axis, float Scale);

/// <summary>
/// Which parameters blink, breathe, follow the gaze and open with the voice. The gaze maps a model-space
/// point to -1..1 by its offset from <see cref="GazeCenterX"/>, <see cref="GazeCenterY"/> over <see cref="GazeRadius"/>.
/// </summary>
public sealed class ProceduralSettings
{
    public static ProceduralSettings None { get; } = new();

    public BlinkSettings? Blink { get; internal init; }

    public IReadOnlyList<BreathSettings> Breath { get; internal init; } = [];

    public IReadOnlyList<GazeTarget> Gaze { get; internal init; } = [];

    public float GazeCenterX { get; internal init; }

    public float GazeCenterY { get; internal init; }

    public float GazeRadius { get; internal init; } = 1f;

    public IReadOnlyList<int> LipSync { get; internal init; } = [];
}
