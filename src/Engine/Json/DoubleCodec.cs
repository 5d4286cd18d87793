using System.Text.Json;

namespace Wallmate.Engine.Json;

internal sealed class DoubleCodec : LeafCodec<double>
{
    public override double Read(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            throw JsonFaults.WrongKind(ref reader, "a number (Double)");
        }

        // The reader refuses a value that would overflow to infinity.
        return reader.TryGetDouble(out double value) ? value : throw JsonFaults.OutOfRange(ref reader, "a number (Double)");
    }

    public override void Write(double value, JsonTextBuffer output) => WriteFinite(value, output);

    /// <summary>NaN and the infinities have no JSON form; writing them would hand the host text it cannot parse.</summary>
    public static void WriteFinite(double value, JsonTextBuffer output)
    {
        if (!double.IsFinite(value))
        {
            string name = double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";
            throw new JsonMapperException(name + " cannot be written as JSON, which has no NaN or infinity");
        }

        output.AppendDouble(value);
    }
}
