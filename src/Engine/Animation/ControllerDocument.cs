namespace Wallmate.Engine.Animation;

/// <summary>An animation controller as JSON; the README of this folder describes the format.</summary>
internal sealed class ControllerDocument
{
    public int format;
    public string? defaultState;
    public List<string?>? triggers;
    public List<StateDocument?>? states;
    public List<TransitionDocument?>? transitions;
}

internal sealed class StateDocument
{
    public string? name;
    public bool loop;
    public float duration;
    public List<TrackDocument?>? tracks;
}

internal sealed class TrackDocument
{
    public string? path;
    public string? property;
    public string? curve;
    public List<KeyDocument?>? keys;
}

internal sealed class KeyDocument
{
    public float time;

    /// <summary>A number, true/false for "active", a texture name for "sprite".</summary>
    public object? value;
}

internal sealed class TransitionDocument
{
    public string? from;
    public string? trigger;
    public string? to;
}
