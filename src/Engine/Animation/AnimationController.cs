using Wallmate.Engine.Assets;

namespace Wallmate.Engine.Animation;

/// <summary>
/// A small state machine of clips (asset type "animation-controller", files "*.controller.json"): named
/// states, the state a driver starts in, the triggers it knows, and transitions from a state (or any)
/// to another when a trigger is set. Immutable once decoded; many drivers may share one.
/// </summary>
public sealed class AnimationController : Asset
{
    /// <summary>The file extension of controllers, with its dot.</summary>
    public const string Extension = ".controller.json";

    /// <summary>What a transition's "from" says to leave from every state.</summary>
    public const string AnyState = "any";

    private readonly Dictionary<string, AnimationState> byName;
    private readonly HashSet<string> triggers;

    internal AnimationController(string name, AnimationState defaultState, AnimationState[] states, string[] triggers, AnimationTransition[] transitions)
        : base(name)
    {
        DefaultState = defaultState;
        States = states;
        Triggers = triggers;
        Transitions = transitions;
        byName = states.ToDictionary(static s => s.Name, StringComparer.Ordinal);
        this.triggers = new HashSet<string>(triggers, StringComparer.Ordinal);
    }

    public AnimationState DefaultState { get; }

    public IReadOnlyList<AnimationState> States { get; }

    public IReadOnlyList<string> Triggers { get; }

    /// <summary>In the order of the file, which is the order they are tried in.</summary>
    public IReadOnlyList<AnimationTransition> Transitions { get; }

    /// <summary>The file name the controller was read as, for messages.</summary>
    public string FileName => Name + Extension;

    public AnimationState? FindState(string? name) => name is not null && byName.TryGetValue(name, out AnimationState? state) ? state : null;

    public bool HasTrigger(string? name) => name is not null && triggers.Contains(name);

    /// <summary>Reads a controller from UTF-8 JSON. See <see cref="Parse"/>.</summary>
    public static AnimationController Decode(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Parse(name, TextAsset.DecodeUtf8(bytes));
    }

    /// <summary>
    /// Reads a controller. Throws <see cref="InvalidDataException"/> naming the file and the place when the
    /// JSON is broken or the controller does not hold together (an unknown state or trigger, a track without
    /// a valid path or property, keys out of order or beyond the duration, a value of the wrong kind).
    /// </summary>
    public static AnimationController Parse(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(json);
        return ControllerReader.Read(name, json);
    }

    public override string ToString() => $"AnimationController '{Name}' ({States.Count} states, {Transitions.Count} transitions)";
}
