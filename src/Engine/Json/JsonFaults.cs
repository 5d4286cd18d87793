/*
 * Turns the token a reader stands on into an exception holding the expected and found kinds and
 * the token's starting byte offset. The methods return the exception, so the caller must throw it,
 * before moving the reader on.
 */
using System.Text;
using System.Text.Json;

namespace Wallmate.Engine.Json;

/// <summary>Builds the read faults so every codec words them the same way.</summary>
internal static class JsonFaults
{
    public static JsonMapperException WrongKind(ref Utf8JsonReader reader, string expected) =>
        new($"expected {expected}, found {Describe(reader.TokenType)}", reader.TokenStartIndex);

    public static JsonMapperException BadInteger(ref Utf8JsonReader reader, string expected)
    {
        // Judged by spelling, not value: 1.0 and 1e2 count as fraction or exponent though both are
        // whole, while 3000000000 read as an int is out of range.
        bool fractional = reader.ValueSpan.IndexOfAny((byte)'.', (byte)'e', (byte)'E') >= 0;
        return BadNumber(ref reader, expected, fractional ? "a number with a fraction or exponent" : "a number out of range");
    }

    public static JsonMapperException OutOfRange(ref Utf8JsonReader reader, string expected) =>
        BadNumber(ref reader, expected, "a number out of range");

    private static JsonMapperException BadNumber(ref Utf8JsonReader reader, string expected, string found)
    {
        // ValueSpan holds the number as written only because the reader runs over one contiguous
        // span; over a multi-segment sequence it could be empty.
        string digits = Encoding.UTF8.GetString(reader.ValueSpan);
        return new JsonMapperException($"expected {expected}, found {found} ({digits})", reader.TokenStartIndex);
    }

    public static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        _ => token.ToString(),
    };
}
