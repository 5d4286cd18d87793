using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Wallmate.Engine.Json;

/// <summary>
/// One codec per type, built the first time the type is met and shared from then on. It is process-wide
/// because a codec depends on nothing but the type, and building one (reflection, compiled delegates)
/// is what the per-call path must never pay for.
/// </summary>
internal static class CodecRegistry
{
    private static readonly ConcurrentDictionary<Type, JsonCodec> Codecs = new(
    [
        new(typeof(int), new IntegerCodec<int>(nameof(Int32))),
        new(typeof(long), new IntegerCodec<long>(nameof(Int64))),
        new(typeof(short), new IntegerCodec<short>(nameof(Int16))),
        new(typeof(byte), new IntegerCodec<byte>(nameof(Byte))),
        new(typeof(sbyte), new IntegerCodec<sbyte>(nameof(SByte))),
        new(typeof(ushort), new IntegerCodec<ushort>(nameof(UInt16))),
        new(typeof(uint), new IntegerCodec<uint>(nameof(UInt32))),
        new(typeof(ulong), new IntegerCodec<ulong>(nameof(UInt64))),
        new(typeof(bool), new BooleanCodec()),
        new(typeof(float), new SingleCodec()),
        new(typeof(double), new DoubleCodec()),
        new(typeof(string), new StringCodec()),
        new(typeof(object), new DynamicValueCodec()),
    ]);

    // Building takes one lock so a record that refers to itself, directly or through others, is finished
    // in full before any other thread can see it.
    private static readonly Lock BuildGate = new();

    public static JsonCodec Get(Type type)
    {
        if (Codecs.TryGetValue(type, out JsonCodec? codec))
        {
            return codec;
        }

        lock (BuildGate)
        {
            if (Codecs.TryGetValue(type, out codec))
            {
                return codec;
            }

            Dictionary<Type, JsonCodec> pending = [];
            codec = Resolve(type, pending);
            foreach (KeyValuePair<Type, JsonCodec> built in pending)
            {
                Codecs.TryAdd(built.Key, built.Value);
            }

            return codec;
        }
    }

    /// <summary>The codec of a type that can stand at the top of a text: a record or a dictionary.</summary>
    public static JsonCodec GetObject(Type type)
    {
        JsonCodec codec = Get(type);
        return codec.IsObject
            ? codec
            : throw new JsonMapperException(type.Name + " is not written as a JSON object; give a record or a Dictionary<string, T>");
    }

    private static JsonCodec Resolve(Type type, Dictionary<Type, JsonCodec> pending)
    {
        if (Codecs.TryGetValue(type, out JsonCodec? codec) || pending.TryGetValue(type, out codec))
        {
            return codec;
        }

        if (type.IsEnum)
        {
            codec = BuildEnum(type);
        }
        else if (type.IsSZArray)
        {
            codec = Resolve(type.GetElementType()!, pending).MakeArrayCodec();
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            codec = Resolve(type.GetGenericArguments()[0], pending).MakeListCodec();
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>)
            && type.GetGenericArguments()[0] == typeof(string))
        {
            codec = Resolve(type.GetGenericArguments()[1], pending).MakeDictionaryCodec();
        }
        else if (IsRecord(type))
        {
            return ResolveRecord(type, pending);
        }
        else
        {
            throw Unsupported(type);
        }

        pending.Add(type, codec);
        return codec;
    }

    // A record's fields are read by reflection: records are classes of the program's own assemblies
    // (framework classes are refused, see IsRecord), which a trimmed or ahead-of-time publish keeps whole
    // (TrimmerRootAssembly in the app's project), so their public fields, and their bases', are all there.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = RecordsKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = RecordsKept)]
    private static JsonCodec ResolveRecord(Type type, Dictionary<Type, JsonCodec> pending)
    {
        JsonCodec codec = BuildRecord(type);
        pending.Add(type, codec);

        List<FieldBinding> bindings = [];
        HashSet<string> names = [];
        for (Type? level = type; level is not null && level != typeof(object); level = level.BaseType)
        {
            FieldInfo[] declared = level.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            // Declaration order, as the metadata tokens give it. An ahead-of-time build has no tokens; its
            // reflection lists a class's fields in declaration order already.
            if (declared.Length > 1 && declared[0].HasMetadataToken())
            {
                Array.Sort(declared, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            }
            foreach (FieldInfo field in declared)
            {
                // A field hidden by a derived one of the same name would write its key twice.
                if (!names.Add(field.Name))
                {
                    continue;
                }

                JsonCodec fieldCodec;
                try
                {
                    fieldCodec = Resolve(field.FieldType, pending);
                }
                catch (JsonMapperException fault)
                {
                    fault.PrependField(field.Name);
                    throw;
                }

                bindings.Add(fieldCodec.CreateBinding(field));
            }
        }

        ((IRecordBinding)codec).Bind([.. bindings]);
        return codec;
    }

    // Framework classes are refused rather than mapped by their (usually absent) public fields, which
    // would write a HashSet or a Uri silently as {}.
    private static bool IsRecord(Type type) =>
        type.IsClass
        && !typeof(Delegate).IsAssignableFrom(type)
        && type.Namespace is not ("System" or { } and ['S', 'y', 's', 't', 'e', 'm', '.', ..]);

    private const string RecordsKept = "records are classes of the program's own assemblies, which the publish keeps whole";

    // A record is a class: the code RecordCodec has for all reference types serves it, ahead of time too.
    [UnconditionalSuppressMessage("AotAnalysis", "IL3050:RequiresDynamicCode", Justification = "a record is a reference type, served by the code shared by all reference types")]
    [UnconditionalSuppressMessage("Trimming", "IL2071", Justification = RecordsKept)]
    private static JsonCodec BuildRecord(Type record) =>
        (JsonCodec)Activator.CreateInstance(typeof(RecordCodec<>).MakeGenericType(record))!;

    // An enum is a value type: its codec needs code of its own, which only a runtime that compiles code
    // can make for an enum met while the program runs. (Value types are made without a constructor.)
    [UnconditionalSuppressMessage("Trimming", "IL2071", Justification = "an enum is a value type, which has no constructor to keep")]
    [UnconditionalSuppressMessage("Trimming", "IL2076", Justification = "an enum's underlying integer is a value type, which has no constructor to keep")]
    private static JsonCodec BuildEnum(Type type)
    {
        if (!RuntimeFeature.IsDynamicCodeSupported)
        {
            throw new JsonMapperException(type.FullName + " is an enum, which this ahead-of-time build does not map to JSON; give the field its integer type");
        }

        Type closed = typeof(EnumCodec<,>).MakeGenericType(type, Enum.GetUnderlyingType(type));
        return (JsonCodec)Activator.CreateInstance(closed)!;
    }

    private static JsonMapperException Unsupported(Type type) =>
        new(type.FullName + " is not mapped to JSON; records are classes with public fields of integer, bool, "
            + "float, double, string, enum, array, List<T>, Dictionary<string, T> or record types");
}
