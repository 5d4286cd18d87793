using System.Text.Json;

namespace Wallmate.Engine.Json;

/// <summary>A float is written widened to double, so the host sees the float's exact binary value.</summary>
internal sealed class SingleCodec : LeafCodec<float>
{
    public override float Read(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            throw JsonFaults.WrongKind(ref reader, "a number (Single)");
        }

        // Parsed straight to float rather than through double, which could round twice.
        // The reader hands back infinity for a value beyond float's range instead of failing.
        return reader.TryGetSingle(out float value) && float.IsFinite(value) ? value : throw JsonFaults.OutOfRange(ref reader, "a number (Single)");
    }

    public override void Write(float value, JsonTextBuffer output) => DoubleCodec.WriteFinite(value, output);
}
