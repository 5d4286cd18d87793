/*
 * Converts untyped JSON values to the type of a member or list element. TryConvert is the entry:
 * it handles null, then asset and object references by their marker keys, then picks a converter
 * by the target type. The converters share one contract: true with the value, or false with a
 * problem text for the caller to log. TryList calls TryConvert for its items, so lists can nest
 * and hold references. No state is kept here; lookups that need a bundle or the object tree go
 * through IReferences. BundlesNamedIn stands apart and scans raw values without converting them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Wallmate.Engine.Imaging;

namespace Wallmate.Engine.Assets.Templates;

/// <summary>
/// Turns a JSON value of a template (as the JSON mapper reads an untyped value: string, long, double,
/// bool, null, Dictionary&lt;string, object?&gt;, List&lt;object?&gt;) into a value of a field's type.
/// A value that does not fit is a problem text, never a guess.
/// </summary>
internal static class TemplateValues
{
    /// <summary>
    /// The presence of this key makes a map an asset reference, whatever else it holds; ObjectKey
    /// is looked for after it, and BundleKey alone marks nothing.
    /// </summary>
    public const string AssetKey = "$asset";
    public const string BundleKey = "$bundle";
    public const string ObjectKey = "$object";

    /// <summary>Resolves the references a value may hold; given by the instantiation.</summary>
    public interface IReferences
    {
        /// <summary>
        /// Success is judged by problem being null, not by the returned value, so an implementation
        /// that finds nothing must set a problem. The same holds for SceneReference.
        /// </summary>
        object? Asset(AssetReference reference, Type type, out string? problem);

        object? SceneReference(string path, Type type, out string? problem);
    }

    public static bool TryConvert(object? json, Type target, IReferences references, out object? value, out string? problem)
    {
        value = null;
        problem = null;
        Type? underlying = Nullable.GetUnderlyingType(target);
        if (json is null)
        {
            // Null fits a reference type and a nullable value: int? becomes null, while int is
            // refused.
            if (target.IsValueType && underlying is null)
            {
                problem = $"null does not fit {target.Name}";
                return false;
            }

            return true;
        }

        // From here int? is treated as int; a boxed int can be stored in an int? member as it is.
        target = underlying ?? target;
        // References are checked before the target type, so one given to a string member is
        // reported as a reference that does not fit. A map with neither key goes on, as a vector
        // or a colour may be written as one.
        if (json is Dictionary<string, object?> map)
        {
            if (map.TryGetValue(AssetKey, out object? assetName))
            {
                return TryAsset(map, assetName, target, references, out value, out problem);
            }

            if (map.TryGetValue(ObjectKey, out object? path))
            {
                return TrySceneReference(path, target, references, out value, out problem);
            }
        }

        // Text is not made from other values: the number 5 for a string member is a problem, not
        // "5".
        if (target == typeof(string))
        {
            return Fit(json as string, json, target, out value, out problem);
        }

        if (target == typeof(bool))
        {
            return Fit(json as bool?, json, target, out value, out problem);
        }

        // This must stay ahead of the integer test: the type code of an enum is that of its
        // underlying type, so IsInteger would accept it and names would be refused.
        if (target.IsEnum)
        {
            return TryEnum(json, target, out value, out problem);
        }

        if (IsInteger(target) || target == typeof(float) || target == typeof(double))
        {
            return TryNumber(json, target, out value, out problem);
        }

        if (target == typeof(Vector2) || target == typeof(Vector3) || target == typeof(Vector4))
        {
            return TryVector(json, target, out value, out problem);
        }

        if (target == typeof(Color32))
        {
            return TryColor(json, out value, out problem);
        }

        // One-dimensional arrays and List<T> itself pass; int[,] or IList<int> falls through to
        // the problem below.
        if (target.IsSZArray || (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>)))
        {
            return TryList(json, target, references, out value, out problem);
        }

        problem = $"{target.Name} cannot be set from a template";
        return false;
    }

    /// <summary>Every "$bundle" a value names, nested ones included.</summary>
    public static IEnumerable<string> BundlesNamedIn(object? json)
    {
        // Names come out lazily, in the order met and with duplicates: two references into bundle
        // "b" yield "b" twice. Strings, numbers and null match no case and so end the recursion.
        switch (json)
        {
            case Dictionary<string, object?> map:
                if (map.TryGetValue(BundleKey, out object? bundle) && bundle is string name && name.Length > 0)
                {
                    yield return name;
                }

                foreach (object? inner in map.Values)
                {
                    foreach (string nested in BundlesNamedIn(inner))
                    {
                        yield return nested;
                    }
                }

                break;
            case List<object?> list:
                foreach (object? inner in list)
                {
                    foreach (string nested in BundlesNamedIn(inner))
                    {
                        yield return nested;
                    }
                }

                break;
        }
    }

    /// <summary>
    /// The caller passes the result of an 'as' cast, so null means the JSON value was of another
    /// kind. JSON false arrives as a bool? that holds false, which is not null and therefore fits.
    /// </summary>
    private static bool Fit<T>(T? typed, object json, Type target, out object? value, out string? problem)
    {
        value = typed;
        problem = typed is null ? $"{Describe(json)} does not fit {target.Name}" : null;
        return typed is not null;
    }

    private static bool TryAsset(Dictionary<string, object?> map, object? assetName, Type target, IReferences references, out object? value, out string? problem)
    {
        value = null;
        // The asset name must be a text that is not empty. The bundle may be missing, null or a
        // text; a number there is a problem, not ignored.
        if (assetName is not string asset || asset.Length == 0 || (map.TryGetValue(BundleKey, out object? b) && b is not (string or null)))
        {
            problem = $"an asset reference needs a text \"{AssetKey}\" and, if any, a text \"{BundleKey}\"";
            return false;
        }

        // The target must be Asset, a class derived from it, or plain object; the type of the
        // asset found is left for the IReferences implementation to check.
        if (!typeof(Asset).IsAssignableFrom(target) && target != typeof(object))
        {
            problem = $"an asset reference does not fit {target.Name}";
            return false;
        }

        // An empty bundle text is passed on as null, which means the same as leaving the key out.
        string? bundle = map.TryGetValue(BundleKey, out object? named) ? named as string : null;
        value = references.Asset(new AssetReference(string.IsNullOrEmpty(bundle) ? null : bundle, asset), target, out problem);
        return problem is null;
    }

    private static bool TrySceneReference(object? path, Type target, IReferences references, out object? value, out string? problem)
    {
        value = null;
        // Unlike an asset name, the path may be empty.
        if (path is not string text)
        {
            problem = $"an object reference needs a text \"{ObjectKey}\" path";
            return false;
        }

        if (target != typeof(SceneObject) && target != typeof(Transform) && !typeof(Component).IsAssignableFrom(target))
        {
            problem = $"an object reference does not fit {target.Name}";
            return false;
        }

        value = references.SceneReference(text, target, out problem);
        return problem is null;
    }

    private static bool TryEnum(object json, Type target, out object? value, out string? problem)
    {
        value = null;
        problem = null;
        if (json is string name)
        {
            // Enum.TryParse also reads numeric text such as "3" or "-1", so text that starts with
            // a digit or a sign is turned away first; numbers have to come as JSON numbers.
            bool isName = name.Length > 0 && !char.IsAsciiDigit(name[0]) && name[0] is not ('-' or '+');
            // TryParse also combines comma-separated names. With flags A = 1 and B = 2, "A, B"
            // gives 3, which IsDefined rejects because 3 has no name, so a [Flags] enum is let
            // through without being defined.
            if (isName && Enum.TryParse(target, name, ignoreCase: false, out object? parsed)
                && (Enum.IsDefined(target, parsed) || target.IsDefined(typeof(FlagsAttribute), false)))
            {
                value = parsed;
                return true;
            }

            problem = $"'{AssetNames.Printable(name)}' is not a name of {target.Name} ({string.Join(", ", Enum.GetNames(target))})";
            return false;
        }

        if (json is long number)
        {
            // A number is checked against the range of the underlying type, not against the named
            // values: for an enum over byte, 200 is taken and 300 is refused.
            Type underlying = Enum.GetUnderlyingType(target);
            if (TryInteger(number, underlying, out object? raw))
            {
                value = Enum.ToObject(target, raw!);
                return true;
            }
        }

        problem = $"{Describe(json)} does not fit {target.Name}";
        return false;
    }

    private static bool TryNumber(object json, Type target, out object? value, out string? problem)
    {
        value = null;
        problem = null;
        if (json is not (long or double))
        {
            problem = $"{Describe(json)} does not fit {target.Name}";
            return false;
        }

        double number = json is long l ? l : (double)json;
        if (target == typeof(double))
        {
            value = number;
            return true;
        }

        if (target == typeof(float))
        {
            // Casting a larger double such as 1e39 would give infinity, so it is refused here. NaN
            // fails the comparison too and ends in the same problem.
            if (Math.Abs(number) <= float.MaxValue)
            {
                value = (float)number;
                return true;
            }

            problem = $"{number.ToString(CultureInfo.InvariantCulture)} is beyond the range of Single";
            return false;
        }

        // The original long is used, not the double made above, so whole numbers beyond 2^53 stay
        // exact. A double is refused for an integer target, even 2.0.
        if (json is long integer && TryInteger(integer, target, out value))
        {
            return true;
        }

        problem = json is double
            ? $"{number.ToString(CultureInfo.InvariantCulture)} is not a whole number for {target.Name}"
            : $"{json} is beyond the range of {target.Name}";
        return false;
    }

    private static bool TryInteger(long number, Type target, out object? value)
    {
        value = null;
        try
        {
            // The arms have no common type, so each result is boxed as its own type: 5 for Byte is
            // a boxed byte, which the non-generic Add of a List<byte> requires. A number out of
            // range, such as 300 for Byte or -1 for UInt32, throws in the checked cast and becomes
            // false.
            value = Type.GetTypeCode(target) switch
            {
                TypeCode.SByte => checked((sbyte)number),
                TypeCode.Byte => checked((byte)number),
                TypeCode.Int16 => checked((short)number),
                TypeCode.UInt16 => checked((ushort)number),
                TypeCode.Int32 => checked((int)number),
                TypeCode.UInt32 => checked((uint)number),
                TypeCode.Int64 => number,
                TypeCode.UInt64 => checked((ulong)number),
                _ => null,
            };
        }
        catch (OverflowException)
        {
            return false;
        }

        return value is not null;
    }

    private static bool TryVector(object json, Type target, out object? value, out string? problem)
    {
        value = null;
        // The size decides both how many items a list must have and how many of the axis names a
        // map may use: "z" is refused for a Vector2.
        int size = target == typeof(Vector2) ? 2 : target == typeof(Vector3) ? 3 : 4;
        string[] axes = ["x", "y", "z", "w"];
        var parts = new float[4];
        if (json is List<object?> list && list.Count == size)
        {
            for (int i = 0; i < size; i++)
            {
                if (list[i] is not { } raw || !TryNumber(raw, typeof(float), out object? part, out problem))
                {
                    // The text from TryNumber is replaced by one that names the position, such as
                    // Vector3[1].
                    problem = $"{target.Name}[{i}]: {Describe(list[i])} is not a number";
                    return false;
                }

                parts[i] = (float)part!;
            }
        }
        else if (json is Dictionary<string, object?> map && map.Keys.All(k => Array.IndexOf(axes, k, 0, size) >= 0))
        {
            for (int i = 0; i < size; i++)
            {
                // An axis left out of the map stays 0, so {"y": 2} for a Vector3 gives (0, 2, 0).
                if (map.TryGetValue(axes[i], out object? raw))
                {
                    if (raw is null || !TryNumber(raw, typeof(float), out object? part, out problem))
                    {
                        problem = $"{target.Name}.{axes[i]}: {Describe(raw)} is not a number";
                        return false;
                    }

                    parts[i] = (float)part!;
                }
            }
        }
        else
        {
            problem = $"{Describe(json)} does not fit {target.Name}; give [{string.Join(", ", axes[..size])}] or {{{string.Join(", ", axes[..size].Select(a => "\"" + a + "\": n"))}}}";
            return false;
        }

        value = size switch
        {
            2 => new Vector2(parts[0], parts[1]),
            3 => new Vector3(parts[0], parts[1], parts[2]),
            _ => new Vector4(parts[0], parts[1], parts[2], parts[3]),
        };
        problem = null;
        return true;
    }

    private static bool TryColor(object json, out object? value, out string? problem)
    {
        value = null;
        problem = null;
        if (json is string hex && hex.Length is 7 or 9 && hex[0] == '#'
            && uint.TryParse(hex.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgba))
        {
            if (hex.Length == 7)
            {
                // Six digits carry no alpha, so they move up one byte and 255 fills the gap:
                // "#102030" becomes 0x102030FF, read below as 16, 32, 48, 255.
                rgba = (rgba << 8) | 0xFF;
            }

            value = new Color32((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
            return true;
        }

        string[] channels = ["r", "g", "b", "a"];
        if (json is Dictionary<string, object?> map && map.Keys.All(k => channels.Contains(k)))
        {
            // Channels left out keep these defaults, so {"r": 10} is an opaque 10, 0, 0.
            var bytes = new byte[] { 0, 0, 0, 255 };
            for (int i = 0; i < 4; i++)
            {
                if (!map.TryGetValue(channels[i], out object? raw))
                {
                    continue;
                }

                // A channel has to be a JSON whole number; null, 0.5 and 256 are refused rather
                // than rounded or clamped.
                if (raw is not long channel || channel is < 0 or > 255)
                {
                    problem = $"Color32.{channels[i]}: {Describe(raw)} is not a whole number from 0 to 255";
                    return false;
                }

                bytes[i] = (byte)channel;
            }

            value = new Color32(bytes[0], bytes[1], bytes[2], bytes[3]);
            return true;
        }

        problem = $"{Describe(json)} does not fit Color32; give \"#RRGGBB\", \"#RRGGBBAA\" or {{\"r\": 0-255, ...}}";
        return false;
    }

    private static bool TryList(object json, Type target, IReferences references, out object? value, out string? problem)
    {
        value = null;
        if (json is not List<object?> items)
        {
            problem = $"{Describe(json)} does not fit {target.Name}; give an array";
            return false;
        }

        Type element = target.IsSZArray ? target.GetElementType()! : target.GetGenericArguments()[0];
        if (!TemplateCollections.TryFor(element, out TemplateCollections? collections, out problem))
        {
            return false;
        }

        // An array is made at its full length and filled by index, as its Add throws; a list
        // starts empty and has to grow through Add.
        IList list = target.IsSZArray ? collections.NewArray(items.Count) : collections.NewList();
        for (int i = 0; i < items.Count; i++)
        {
            if (!TryConvert(items[i], element, references, out object? item, out problem))
            {
                // The index goes in front at each level, so a bad value in an int[][] reads "[2]:
                // [0]: ..." from the outside in.
                problem = $"[{i}]: {problem}";
                return false;
            }

            if (target.IsSZArray)
            {
                list[i] = item;
            }
            else
            {
                list.Add(item);
            }
        }

        // The value is handed out once all items are converted, so a failed item leaves the caller
        // with null instead of a half-filled list.
        value = list;
        problem = null;
        return true;
    }

    /// <summary>
    /// Char, bool and decimal are not among these type codes, and ulong is limited here to what a
    /// JSON long can hold.
    /// </summary>
    private static bool IsInteger(Type type) => Type.GetTypeCode(type) is TypeCode.SByte or TypeCode.Byte or TypeCode.Int16
        or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64;

    /// <summary>
    /// Texts longer than 40 characters are cut to 40 plus "...", to keep log lines short, and
    /// numbers use the invariant culture, so 1.5 reads the same on any system.
    /// </summary>
    private static string Describe(object? json) => json switch
    {
        null => "null",
        string s => $"the text '{AssetNames.Printable(s.Length > 40 ? s[..40] + "..." : s)}'",
        bool b => b ? "true" : "false",
        long or double => "the number " + Convert.ToString(json, CultureInfo.InvariantCulture),
        Dictionary<string, object?> => "an object",
        List<object?> => "an array",
        _ => json.GetType().Name,
    };
}
