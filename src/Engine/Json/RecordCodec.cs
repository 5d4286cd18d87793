/*
 * Reads and writes a class as a JSON object through its field bindings. Bind must run before the
 * codec is used: until then the field arrays are empty, so reading skips every key and writing
 * gives an empty object. Read creates the record, has Find match each key to a settable field and
 * lets that binding fill it, while Write walks all bound fields in order. Both put the field's
 * name in front of a mapping fault, so the fault carries the path to the bad value.
 */
using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;
using System.Text.Json;

namespace Wallmate.Engine.Json;

/// <summary>
/// A class mapped by its public instance fields. Keys are matched as UTF-8 bytes against the field names,
/// trying first the field after the one just read, since peers tend to write fields in one fixed order.
/// </summary>
internal sealed class RecordCodec<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T> : LeafCodec<T?>, IRecordBinding
    where T : class
{
    /// <summary>
    /// Stays null for an abstract class or one without a public parameterless constructor; reading
    /// an object then throws, while writing does not need it.
    /// </summary>
    private readonly Func<T>? create;
    private FieldBinding[] written = [];
    private FieldBinding[] settable = [];
    /// <summary>
    /// Runs parallel to settable: an index found here picks the binding at the same place there.
    /// </summary>
    private byte[][] settableNames = [];

    public RecordCodec()
    {
        ConstructorInfo? constructor = typeof(T).IsAbstract ? null : typeof(T).GetConstructor(Type.EmptyTypes);
        if (constructor is not null)
        {
            create = Expression.Lambda<Func<T>>(Expression.New(constructor)).Compile();
        }
    }

    public override bool IsObject => true;

    public void Bind(FieldBinding[] fields)
    {
        written = fields;
        settable = Array.FindAll(fields, field => field.CanSet);
        settableNames = Array.ConvertAll(settable, field => field.Utf8Name);
    }

    public override T? Read(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw JsonFaults.WrongKind(ref reader, "an object (" + typeof(T).Name + ")");
        }

        if (create is null)
        {
            throw new JsonMapperException(
                typeof(T).Name + " has no public constructor without arguments, so it cannot be read",
                reader.TokenStartIndex);
        }

        T record = create();
        FieldBinding[] fields = settable;
        int hint = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            int index = Find(ref reader, hint);
            if (index < 0)
            {
                // Skip from the key reads past its whole value, however deeply nested.
                reader.Skip();
                continue;
            }

            // Moves from the key to the first token of its value, where codecs expect the reader
            // to stand.
            reader.Read();
            try
            {
                fields[index].Read(record, ref reader);
            }
            catch (JsonMapperException fault)
            {
                fault.PrependField(fields[index].Name);
                throw;
            }

            // With settable fields a, b and c, reading b sets the hint to 2, so a following c
            // matches at the first comparison.
            hint = index + 1;
        }

        // Fields whose keys were absent keep what the constructor gave them; a repeated key runs
        // its binding again on the same record.
        return record;
    }

    public override void Write(T? value, JsonTextBuffer output)
    {
        if (value is null)
        {
            output.AppendNull();
            return;
        }

        // A derived record in a field of the base type is written whole, not cut down to the base.
        if (value.GetType() != typeof(T))
        {
            CodecRegistry.Get(value.GetType()).WriteBoxed(value, output);
            return;
        }

        FieldBinding[] fields = written;
        output.EnterNesting();
        output.Append('{');
        for (int i = 0; i < fields.Length; i++)
        {
            FieldBinding field = fields[i];
            field.WriteKey(output, i == 0);
            try
            {
                field.WriteValue(value, output);
            }
            catch (JsonMapperException fault)
            {
                fault.PrependField(field.Name);
                throw;
            }
        }

        output.Append('}');
        output.ExitNesting();
    }

    private int Find(ref Utf8JsonReader reader, int hint)
    {
        byte[][] names = settableNames;
        // ValueSpan holds the raw bytes, in which a key spelled with escapes would not equal the
        // plain name; ValueTextEquals unescapes while comparing.
        if (reader.ValueIsEscaped)
        {
            for (int i = 0; i < names.Length; i++)
            {
                if (reader.ValueTextEquals(names[i]))
                {
                    return i;
                }
            }

            return -1;
        }

        ReadOnlySpan<byte> key = reader.ValueSpan;
        // A hint equal to the length, as left after the last field, fails the range check and
        // falls through to the full scan.
        if ((uint)hint < (uint)names.Length && key.SequenceEqual(names[hint]))
        {
            return hint;
        }

        for (int i = 0; i < names.Length; i++)
        {
            if (key.SequenceEqual(names[i]))
            {
                return i;
            }
        }

        return -1;
    }
}
