/*
 * Turns the JSON text of an animation controller into an AnimationController, refusing bad input
 * with an exception that carries the place in the document. Read drives the work: it parses the
 * text, reads triggers and states, then the default state, and reads transitions last because they
 * are checked against the names gathered before. ReadStates calls ReadTrack for a state's tracks,
 * and ReadTrack calls ReadProperty to split a property name into its kind and material part.
 * Nothing is shared between calls; the cursors point into a document that is disposed when Read
 * returns, so results hold plain values only.
 */
using System.Text.Json;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Json;

namespace Wallmate.Engine.Animation;

/// <summary>
/// Checks a controller file while it builds the controller, so every fault names the file and the place
/// ("animation controller 'Power.controller.json', states[1] 'idle'.duration: ..."); the README of this
/// folder describes the format.
/// </summary>
internal static class ControllerReader
{
    /// <summary>
    /// Reserved word: ReadStates refuses it as a state's name, and ReadTransitions turns it into a
    /// null From.
    /// </summary>
    private const string AnyState = AnimationController.AnyState;

    /// <summary>
    /// Takes the name without the controller extension, which is added only for messages; the
    /// controller itself gets the bare name.
    /// </summary>
    public static AnimationController Read(string name, string json)
    {
        string file = name + AnimationController.Extension;
        // A fault at the root has an empty path, so the message then leaves out the place and its
        // comma.
        var source = new JsonSource(file, (path, problem, inner) =>
            new InvalidDataException(path.Length == 0 ? $"animation controller '{file}': {problem}" : $"animation controller '{file}', {path}: {problem}", inner));
        using JsonDocument document = JsonCursor.Parse(json, source);
        JsonCursor root = JsonCursor.Root(document, source, format: 1);
        string[] triggerNames = ReadTriggers(root.OptionalChild("triggers"));
        AnimationState[] states = ReadStates(root.OptionalChild("states") ?? root.Missing("states"));
        // Ordinal, so names are case-sensitive: "Idle" and "idle" are two states.
        var known = new HashSet<string>(states.Select(static s => s.Name), StringComparer.Ordinal);
        JsonCursor? defaultNode = root.OptionalChild("defaultState");
        string? defaultState = defaultNode?.AsString();
        // An absent and an empty default both stop here, which lets the code below rely on a node
        // being present.
        if (string.IsNullOrEmpty(defaultState))
        {
            throw (defaultNode ?? root.Missing("defaultState")).Fail("no default state is named");
        }

        if (!known.Contains(defaultState))
        {
            throw defaultNode!.Value.Fail($"no state is named '{Printable(defaultState)}'");
        }

        AnimationTransition[] transitions = ReadTransitions(root.OptionalChild("transitions"), known, triggerNames);
        // First cannot come up empty, since the name was found in the set built from these same
        // states.
        return new AnimationController(name, states.First(s => s.Name == defaultState), states, triggerNames, transitions);
    }

    /// <summary>
    /// An absent list gives no triggers, which is legal as long as no transition names one. The
    /// order of the list is kept.
    /// </summary>
    private static string[] ReadTriggers(JsonCursor? list)
    {
        var names = new List<string>();
        foreach (JsonCursor item in list?.Items() ?? [])
        {
            string? trigger = item.Kind == JsonValueKind.Null ? null : item.AsString();
            if (string.IsNullOrEmpty(trigger))
            {
                throw item.Fail("a trigger needs a name");
            }

            if (names.Contains(trigger))
            {
                throw item.Fail($"the trigger '{Printable(trigger)}' is listed twice");
            }

            names.Add(trigger);
        }

        return [.. names];
    }

    private static AnimationState[] ReadStates(JsonCursor list)
    {
        // The Undefined test comes first, so Count is not asked of a list that is absent.
        if (list.Kind == JsonValueKind.Undefined || list.Count == 0)
        {
            throw list.Fail("a controller needs at least one state");
        }

        var states = new List<AnimationState>();
        foreach (JsonCursor item in list.Items())
        {
            string? name = item.Kind == JsonValueKind.Null ? null : item.ExpectObject().OptionalString("name");
            if (string.IsNullOrEmpty(name))
            {
                throw item.Fail("a state needs a name");
            }

            // From here on faults carry the state's name as well as its index, such as states[1]
            // 'idle'. The name has to be read first, so the fault above can only give the index.
            JsonCursor state = item.At($"{item.Path} '{Printable(name)}'");
            if (name == AnyState)
            {
                throw state.Fail($"'{AnyState}' stands for every state in transitions and cannot name one");
            }

            if (states.Any(s => s.Name == name))
            {
                throw state.Fail("another state has this name");
            }

            // An absent duration reads as 0 and fails the check below. The value must be positive
            // because AnimationState.ClipTime divides by it when looping, and finite because NaN
            // would slip past the comparison with 0.
            float duration = state.Float("duration", 0f);
            if (!float.IsFinite(duration) || duration <= 0f)
            {
                throw (state.OptionalChild("duration") ?? state.Missing("duration")).Fail($"the duration must be more than 0 seconds, got {duration}");
            }

            // A state may have no tracks; it then only lasts its duration.
            var tracks = new List<AnimationTrack>();
            foreach (JsonCursor track in state.OptionalChild("tracks")?.Items() ?? [])
            {
                tracks.Add(ReadTrack(track, duration));
            }

            states.Add(new AnimationState(name, state.Bool("loop", false), duration, tracks));
        }

        return [.. states];
    }

    /// <summary>
    /// Gives a track with at least one key, its times within 0..duration and never decreasing.
    /// AnimationTrack samples by these rules without checking them again.
    /// </summary>
    private static AnimationTrack ReadTrack(JsonCursor track, float duration)
    {
        if (track.Kind == JsonValueKind.Null)
        {
            throw track.Fail("a track cannot be null");
        }

        string path = track.ExpectObject().OptionalString("path") ?? string.Empty;
        // Splitting "a//b", "/a" or "a/" yields an empty part, which is refused. The empty path
        // would too, so it is let through beforehand.
        if (path.Length > 0 && (path.Split('/').Any(static s => s.Length == 0) || path.Any(char.IsControl)))
        {
            throw track.Child("path").Fail($"'{Printable(path)}' is not a path of object names joined by '/' (\"\" is the driver's own object)");
        }

        string? propertyName = track.OptionalString("property");
        (AnimatedProperty property, string? material) = ReadProperty(propertyName, track.OptionalChild("property") ?? track.Missing("property"));
        string? curveName = track.OptionalString("curve");
        // An unknown curve is refused for any property, but AnimationTrack replaces the curve with
        // Step for active and sprite tracks, so "smooth" there is accepted without effect.
        KeyCurve curve = curveName switch
        {
            null or "linear" => KeyCurve.Linear,
            "smooth" => KeyCurve.Smooth,
            "step" => KeyCurve.Step,
            _ => throw track.Child("curve").Fail($"'{Printable(curveName)}' is not a curve (linear, smooth, step)"),
        };

        JsonCursor keys = track.OptionalChild("keys") ?? track.Missing("keys");
        int count = keys.Kind == JsonValueKind.Undefined ? 0 : keys.Count;
        if (count == 0)
        {
            throw keys.Fail("a track needs at least one key");
        }

        // Parallel arrays indexed by key. A sprite track fills sprites and leaves numbers at 0;
        // other tracks get an empty sprites array.
        var times = new float[count];
        var numbers = new float[count];
        var sprites = new string[property == AnimatedProperty.Sprite ? count : 0];
        int k = 0;
        foreach (JsonCursor key in keys.Items())
        {
            if (key.Kind == JsonValueKind.Null)
            {
                throw key.Fail("a key cannot be null");
            }

            JsonCursor timeNode = key.ExpectObject().OptionalChild("time") ?? key.Missing("time");
            // A key without a time counts as 0, so it passes as the first key but fails the order
            // check after a key at 0.5.
            float time = timeNode.Kind == JsonValueKind.Undefined ? 0f : timeNode.AsFloat();
            if (!float.IsFinite(time) || time < 0f || time > duration)
            {
                throw timeNode.Fail($"{time} is outside the state's 0..{duration} seconds");
            }

            // Equal times are allowed and make a jump. With linear keys at 0, 1 and 1 and values
            // 0, 5 and 9, the track gives 4.5 at 0.9 and 9 at 1.
            if (k > 0 && time < times[k - 1])
            {
                throw timeNode.Fail($"{time} comes before the previous key's {times[k - 1]}; keys go in time order");
            }

            times[k] = time;
            JsonCursor value = key.OptionalChild("value") ?? key.Missing("value");
            // The order of cases matters: the catch-alls for Sprite and Active stand before the
            // number case, so a number such as 1 is refused for an active key instead of being
            // stored.
            switch (property, value.Kind)
            {
                case (AnimatedProperty.Sprite, JsonValueKind.String) when value.AsString().Length > 0:
                    sprites[k] = value.AsString();
                    break;
                case (AnimatedProperty.Sprite, _):
                    throw value.Fail("a sprite key's value is the name of one of the driver's textures");
                case (AnimatedProperty.Active, JsonValueKind.True or JsonValueKind.False):
                    numbers[k] = value.AsBool() ? 1f : 0f;
                    break;
                case (AnimatedProperty.Active, _):
                    throw value.Fail("an active key's value is true or false");
                // Compared as a double before the cast, since 1e39 would become infinity as a
                // float.
                case (_, JsonValueKind.Number) when Math.Abs(value.AsDouble()) <= float.MaxValue:
                    numbers[k] = (float)value.AsDouble();
                    break;
                default:
                    throw value.Fail($"a {propertyName} key's value is a number");
            }

            k++;
        }

        return new AnimationTrack(path, property, material, curve, times, numbers, sprites);
    }

    /// <summary>
    /// Names match exactly, case included. "material.glow" gives MaterialFloat with "glow", while
    /// "material." alone has no name left and is refused, as is a null property.
    /// </summary>
    private static (AnimatedProperty Property, string? Material) ReadProperty(string? property, JsonCursor place)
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
                throw place.Fail($"'{Printable(property)}' is not a property (position.x, position.y, rotation, scale.x, scale.y, scale, active, sprite, material.NAME)");
        }
    }

    private static AnimationTransition[] ReadTransitions(JsonCursor? list, HashSet<string> states, string[] triggerNames)
    {
        var transitions = new List<AnimationTransition>();
        foreach (JsonCursor item in list?.Items() ?? [])
        {
            if (item.Kind == JsonValueKind.Null)
            {
                throw item.Fail("a transition cannot be null");
            }

            string? from = item.ExpectObject().OptionalString("from");
            string? to = item.OptionalString("to");
            string? trigger = item.OptionalString("trigger");
            // A null "from" is refused although AnimationTransition uses null for any state: the
            // document has to say so with the reserved word.
            if (from is null || (from != AnyState && !states.Contains(from)))
            {
                throw item.Missing("from").Fail($"no state is named '{Printable(from)}' (or give \"{AnyState}\")");
            }

            // The reserved word fails here as a target, because no state can bear it. A state may
            // lead to itself.
            if (to is null || !states.Contains(to))
            {
                throw item.Missing("to").Fail($"no state is named '{Printable(to)}'");
            }

            if (trigger is null || !triggerNames.Contains(trigger))
            {
                throw item.Missing("trigger").Fail($"'{Printable(trigger)}' is not one of the controller's triggers");
            }

            // The null stored for the reserved word makes LeavesFrom true in whatever state the
            // driver is.
            transitions.Add(new AnimationTransition(from == AnyState ? null : from, trigger, to));
        }

        return [.. transitions];
    }

    private static string Printable(string? text) => AssetNames.Printable(text);
}
