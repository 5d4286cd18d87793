/*
 * Maps bool to the JSON literals true and false; any other token, null and the string "true"
 * included, raises a fault.
 */
using System.Text.Json;

namespace Wallmate.Engine.Json;

internal sealed class BooleanCodec : LeafCodec<bool>
{
    public override bool Read(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw JsonFaults.WrongKind(ref reader, "a boolean"),
    };

    public override void Write(bool value, JsonTextBuffer output) => output.AppendBoolean(value);
}
