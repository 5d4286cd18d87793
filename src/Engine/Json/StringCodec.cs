/*
 * Maps a JSON string or null to a string and back; any other token, a number included, is a fault
 * and is not turned into text.
 */
using System.Text.Json;

namespace Wallmate.Engine.Json;

internal sealed class StringCodec : LeafCodec<string?>
{
    public override string? Read(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.String => JsonStrings.Decode(ref reader),
        JsonTokenType.Null => null,
        _ => throw JsonFaults.WrongKind(ref reader, "a string"),
    };

    public override void Write(string? value, JsonTextBuffer output)
    {
        if (value is null)
        {
            output.AppendNull();
            return;
        }

        output.AppendQuoted(value);
    }
}
