using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Wallmate.Engine.Json;

/// <summary>Every integer width, signed or not; a fraction, exponent or out-of-range value is refused.</summary>
internal sealed class IntegerCodec<T> : LeafCodec<T>
    where T : struct, IBinaryInteger<T>
{
    private readonly string expected;

    public IntegerCodec(string typeName)
    {
        expected = "an integer (" + typeName + ")";
    }

    public override T Read(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            throw JsonFaults.WrongKind(ref reader, expected);
        }

        // The common widths go through the reader's own parser, the fastest at hand; typeof(T) checks fold
        // away per instantiation. The rest parse the span, whose grammar the reader has already checked.
        if (typeof(T) == typeof(int))
        {
            if (reader.TryGetInt32(out int narrow))
            {
                return Unsafe.As<int, T>(ref narrow);
            }
        }
        else if (typeof(T) == typeof(long))
        {
            if (reader.TryGetInt64(out long wide))
            {
                return Unsafe.As<long, T>(ref wide);
            }
        }
        else if (T.TryParse(reader.ValueSpan, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out T value))
        {
            return value;
        }

        throw JsonFaults.BadInteger(ref reader, expected);
    }

    public override void Write(T value, JsonTextBuffer output) => output.AppendInteger(value);
}
