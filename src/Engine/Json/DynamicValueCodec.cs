/*
 * Chooses a form for each value as it comes, by JSON token when reading and by runtime type when
 * writing. Nested containers go to a dictionary codec and a list codec that hold this same codec
 * for their elements, so each level comes back here. Runtime types without a case of their own are
 * written by the codec CodecRegistry finds for them.
 */
using System.Text.Json;

namespace Wallmate.Engine.Json;

/// <summary>
/// A value whose declared type is <see cref="object"/>. Reading picks the type from the JSON: string,
/// long for an integer (double when it is beyond long), double, bool, null, and for nested containers
/// Dictionary&lt;string, object?&gt; and List&lt;object?&gt;. Writing goes by the value's runtime type.
/// </summary>
internal sealed class DynamicValueCodec : LeafCodec<object?>
{
    private readonly DictionaryCodec<object?> objects;
    private readonly ListCodec<object?> arrays;

    public DynamicValueCodec()
    {
        // Made directly, not through CodecRegistry.Get, because the registry creates this codec
        // while its own table is still being initialised.
        objects = new DictionaryCodec<object?>(this);
        arrays = new ListCodec<object?>(this);
    }

    public override object? Read(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return JsonStrings.Decode(ref reader);
            case JsonTokenType.Number:
                return ReadNumber(ref reader);
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            case JsonTokenType.StartObject:
                return objects.Read(ref reader);
            case JsonTokenType.StartArray:
                return arrays.Read(ref reader);
            // JSON null ends up here.
            default:
                return null;
        }
    }

    public override void Write(object? value, JsonTextBuffer output)
    {
        switch (value)
        {
            case null:
                output.AppendNull();
                return;
            case string text:
                output.AppendQuoted(text);
                return;
            case long integer:
                output.AppendInteger(integer);
                return;
            case int integer:
                output.AppendInteger(integer);
                return;
            case double number:
                DoubleCodec.WriteFinite(number, output);
                return;
            case bool flag:
                output.AppendBoolean(flag);
                return;
            default:
                // A boxed short, for example, has no case above and goes to the registry's
                // IntegerCodec for short; a type the registry cannot map raises a
                // JsonMapperException.
                CodecRegistry.Get(value.GetType()).WriteBoxed(value, output);
                return;
        }
    }

    private static object ReadNumber(ref Utf8JsonReader reader)
    {
        // The spelling decides, not the value: 12 becomes a long, while 12.0 and 1e3 become
        // doubles although they are whole.
        bool integral = reader.ValueSpan.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0;
        if (integral && reader.TryGetInt64(out long integer))
        {
            return integer;
        }

        // Also takes integers beyond long, such as 9223372036854775808, which may lose digits as a
        // double.
        return reader.TryGetDouble(out double number) ? number : throw JsonFaults.OutOfRange(ref reader, "a number");
    }
}
