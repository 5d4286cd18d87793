using Wallmate.Engine.Assets;
using Wallmate.Engine.Json;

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

    private AnimationController(string name, AnimationState defaultState, AnimationState[] states, string[] triggers, AnimationTransition[] transitions)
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
        string file = name + Extension;
        ControllerDocument document;
        try
        {
            document = JsonMapper.FromJson<ControllerDocument>(json);
        }
        catch (JsonMapperException e)
        {
            throw new InvalidDataException($"animation controller '{file}': {e.Message}", e);
        }

        return new ControllerReader(file).Read(name, document);
    }

    public override string ToString() => $"AnimationController '{Name}' ({States.Count} states, {Transitions.Count} transitions)";

    /// <summary>Checks a document while it builds the controller, so every fault names where it is.</summary>
    private sealed class ControllerReader(string file)
    {
        public AnimationController Read(string name, ControllerDocument document)
        {
            if (document is null)
            {
                throw Fault("", "the file holds no controller object");
            }

            if (document.format != 1)
            {
                throw Fault("format", $"format {document.format} is not the one this engine reads (1)");
            }

            string[] triggerNames = ReadTriggers(document.triggers);
            AnimationState[] states = ReadStates(document.states);
            var known = new HashSet<string>(states.Select(static s => s.Name), StringComparer.Ordinal);
            if (string.IsNullOrEmpty(document.defaultState))
            {
                throw Fault("defaultState", "no default state is named");
            }

            if (!known.Contains(document.defaultState))
            {
                throw Fault("defaultState", $"no state is named '{Printable(document.defaultState)}'");
            }

            AnimationTransition[] transitions = ReadTransitions(document.transitions, known, triggerNames);
            return new AnimationController(name, states.First(s => s.Name == document.defaultState), states, triggerNames, transitions);
        }

        private string[] ReadTriggers(List<string?>? list)
        {
            var names = new List<string>();
            for (int i = 0; i < (list?.Count ?? 0); i++)
            {
                string? trigger = list![i];
                string place = $"triggers[{i}]";
                if (string.IsNullOrEmpty(trigger))
                {
                    throw Fault(place, "a trigger needs a name");
                }

                if (names.Contains(trigger))
                {
                    throw Fault(place, $"the trigger '{Printable(trigger)}' is listed twice");
                }

                names.Add(trigger);
            }

            return [.. names];
        }

        private AnimationState[] ReadStates(List<StateDocument?>? list)
        {
            if (list is null || list.Count == 0)
            {
                throw Fault("states", "a controller needs at least one state");
            }

            var states = new List<AnimationState>();
            for (int i = 0; i < list.Count; i++)
            {
                StateDocument? state = list[i];
                string place = $"states[{i}]";
                if (state is null || string.IsNullOrEmpty(state.name))
                {
                    throw Fault(place, "a state needs a name");
                }

                place += $" '{Printable(state.name)}'";
                if (state.name == AnyState)
                {
                    throw Fault(place, $"'{AnyState}' stands for every state in transitions and cannot name one");
                }

                if (states.Any(s => s.Name == state.name))
                {
                    throw Fault(place, "another state has this name");
                }

                if (!float.IsFinite(state.duration) || state.duration <= 0f)
                {
                    throw Fault(place + ".duration", $"the duration must be more than 0 seconds, got {state.duration}");
                }

                var tracks = new List<AnimationTrack>();
                for (int t = 0; t < (state.tracks?.Count ?? 0); t++)
                {
                    tracks.Add(ReadTrack(state.tracks![t], $"{place}.tracks[{t}]", state.duration));
                }

                states.Add(new AnimationState(state.name, state.loop, state.duration, tracks));
            }

            return [.. states];
        }

        private AnimationTrack ReadTrack(TrackDocument? track, string place, float duration)
        {
            if (track is null)
            {
                throw Fault(place, "a track cannot be null");
            }

            string path = track.path ?? string.Empty;
            if (path.Length > 0 && (path.Split('/').Any(static s => s.Length == 0) || path.Any(char.IsControl)))
            {
                throw Fault(place + ".path", $"'{Printable(path)}' is not a path of object names joined by '/' (\"\" is the driver's own object)");
            }

            (AnimatedProperty property, string? material) = ReadProperty(track.property, place + ".property");
            KeyCurve curve = track.curve switch
            {
                null or "linear" => KeyCurve.Linear,
                "smooth" => KeyCurve.Smooth,
                "step" => KeyCurve.Step,
                _ => throw Fault(place + ".curve", $"'{Printable(track.curve)}' is not a curve (linear, smooth, step)"),
            };

            List<KeyDocument?> keys = track.keys ?? [];
            if (keys.Count == 0)
            {
                throw Fault(place + ".keys", "a track needs at least one key");
            }

            var times = new float[keys.Count];
            var numbers = new float[keys.Count];
            var sprites = new string[property == AnimatedProperty.Sprite ? keys.Count : 0];
            for (int k = 0; k < keys.Count; k++)
            {
                string at = $"{place}.keys[{k}]";
                KeyDocument key = keys[k] ?? throw Fault(at, "a key cannot be null");
                if (!float.IsFinite(key.time) || key.time < 0f || key.time > duration)
                {
                    throw Fault(at + ".time", $"{key.time} is outside the state's 0..{duration} seconds");
                }

                if (k > 0 && key.time < times[k - 1])
                {
                    throw Fault(at + ".time", $"{key.time} comes before the previous key's {times[k - 1]}; keys go in time order");
                }

                times[k] = key.time;
                switch (property, key.value)
                {
                    case (AnimatedProperty.Sprite, string { Length: > 0 } sprite):
                        sprites[k] = sprite;
                        break;
                    case (AnimatedProperty.Sprite, _):
                        throw Fault(at + ".value", "a sprite key's value is the name of one of the driver's textures");
                    case (AnimatedProperty.Active, bool on):
                        numbers[k] = on ? 1f : 0f;
                        break;
                    case (AnimatedProperty.Active, _):
                        throw Fault(at + ".value", "an active key's value is true or false");
                    case (_, long whole):
                        numbers[k] = whole;
                        break;
                    case (_, double real) when Math.Abs(real) <= float.MaxValue:
                        numbers[k] = (float)real;
                        break;
                    default:
                        throw Fault(at + ".value", $"a {track.property} key's value is a number");
                }
            }

            return new AnimationTrack(path, property, material, curve, times, numbers, sprites);
        }

        private (AnimatedProperty Property, string? Material) ReadProperty(string? property, string place)
        {
            const string MaterialPrefix = "material.";
            switch (property)
            {
                case "position.x": return (AnimatedProperty.PositionX, null);
                case "position.y": return (AnimatedProperty.PositionY, null);
                case "rotation": return (AnimatedProperty.Rotation, null);
                case "scale.x": return (AnimatedProperty.ScaleX, null);
                case "scale.y": return (AnimatedProperty.ScaleY, null);
                case "scale": return (AnimatedProperty.Scale, null);
                case "active": return (AnimatedProperty.Active, null);
                case "sprite": return (AnimatedProperty.Sprite, null);
                case not null when property.StartsWith(MaterialPrefix, StringComparison.Ordinal) && property.Length > MaterialPrefix.Length:
                    return (AnimatedProperty.MaterialFloat, property[MaterialPrefix.Length..]);
                default:
                    throw Fault(place, $"'{Printable(property)}' is not a property (position.x, position.y, rotation, scale.x, scale.y, scale, active, sprite, material.NAME)");
            }
        }

        private AnimationTransition[] ReadTransitions(List<TransitionDocument?>? list, HashSet<string> states, string[] triggerNames)
        {
            var transitions = new List<AnimationTransition>();
            for (int i = 0; i < (list?.Count ?? 0); i++)
            {
                string place = $"transitions[{i}]";
                TransitionDocument transition = list![i] ?? throw Fault(place, "a transition cannot be null");
                if (transition.from is null || (transition.from != AnyState && !states.Contains(transition.from)))
                {
                    throw Fault(place + ".from", $"no state is named '{Printable(transition.from)}' (or give \"{AnyState}\")");
                }

                if (transition.to is null || !states.Contains(transition.to))
                {
                    throw Fault(place + ".to", $"no state is named '{Printable(transition.to)}'");
                }

                if (transition.trigger is null || !triggerNames.Contains(transition.trigger))
                {
                    throw Fault(place + ".trigger", $"'{Printable(transition.trigger)}' is not one of the controller's triggers");
                }

                transitions.Add(new AnimationTransition(transition.from == AnyState ? null : transition.from, transition.trigger, transition.to));
            }

            return [.. transitions];
        }

        private InvalidDataException Fault(string place, string problem) =>
            new(place.Length == 0 ? $"animation controller '{file}': {problem}" : $"animation controller '{file}', {place}: {problem}");

        private static string Printable(string? text) => AssetNames.Printable(text);
    }
}
