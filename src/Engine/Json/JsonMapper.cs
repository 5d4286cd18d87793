using System.Text;
using System.Text.Json;

namespace Wallmate.Engine.Json;

/// <summary>
/// Maps records (classes with public instance fields) to and from the compact JSON the host peer speaks.
/// Properties are not mapped. Writing is byte-exact for the host; reading is strict about the kind and
/// range of each value and lenient about keys: unknown ones are skipped, missing ones keep what the
/// record's constructor set. All methods are thread-safe.
/// </summary>
public static class JsonMapper
{
    // Texts up to this many UTF-16 code units are transcoded on the stack (three UTF-8 bytes at most each).
    private const int StackTextLimit = 256;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Writes a record or a <c>Dictionary&lt;string, T&gt;</c> as one compact JSON object.</summary>
    /// <exception cref="JsonMapperException">A field holds NaN or infinity, the graph is cyclic, or a type is not mapped.</exception>
    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        JsonCodec codec = CodecRegistry.GetObject(record.GetType());
        JsonTextBuffer output = JsonTextBuffer.Rent();
        try
        {
            codec.WriteBoxed(record, output);
            return output.ToString();
        }
        finally
        {
            output.Return();
        }
    }

    /// <summary>Reads one JSON object into a new <typeparamref name="T"/>.</summary>
    /// <exception cref="JsonMapperException">The text is not one JSON object, or a value does not fit its field.</exception>
    public static T FromJson<T>(string json)
        where T : new() => ReadText(RootCodecCache<T>.Get(), json);

    /// <inheritdoc cref="FromJson{T}(string)"/>
    public static object FromJson(Type type, string json)
    {
        ArgumentNullException.ThrowIfNull(type);
        return CodecRegistry.GetObject(type).ReadTextBoxed(json);
    }

    internal static T ReadText<T>(JsonCodec<T> codec, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        byte[]? rented = null;
        Span<byte> utf8 = json.Length <= StackTextLimit
            ? stackalloc byte[json.Length * 3]
            : (rented = ScratchBuffer<byte>.Rent(ByteCount(json)));
        try
        {
            int length = Transcode(json, utf8);
            return ReadUtf8(codec, utf8[..length]);
        }
        finally
        {
            if (rented is not null)
            {
                ScratchBuffer<byte>.Return(rented);
            }
        }
    }

    private static T ReadUtf8<T>(JsonCodec<T> codec, ReadOnlySpan<byte> utf8)
    {
        Utf8JsonReader reader = new(utf8);
        try
        {
            if (!reader.Read())
            {
                throw new JsonMapperException("the text holds no JSON value; expected an object", 0);
            }

            if (reader.TokenType != JsonTokenType.StartObject)
            {
                throw JsonFaults.WrongKind(ref reader, "a JSON object");
            }

            T result = codec.Read(ref reader);

            // The reader itself throws on anything but white space after the object.
            if (reader.Read())
            {
                throw new JsonMapperException("text follows the JSON object", reader.TokenStartIndex);
            }

            return result;
        }
        catch (JsonException syntax)
        {
            JsonMapperException fault = JsonMapperException.FromSyntax(syntax);
            fault.ResolveOffset(utf8);
            throw fault;
        }
    }

    private static int ByteCount(string json)
    {
        try
        {
            return StrictUtf8.GetByteCount(json);
        }
        catch (EncoderFallbackException invalid)
        {
            throw UnpairedSurrogate(invalid);
        }
    }

    private static int Transcode(string json, Span<byte> utf8)
    {
        try
        {
            return StrictUtf8.GetBytes(json, utf8);
        }
        catch (EncoderFallbackException invalid)
        {
            throw UnpairedSurrogate(invalid);
        }
    }

    // A raw unpaired surrogate has no UTF-8 form; replacing it with U+FFFD would alter the text unseen.
    private static JsonMapperException UnpairedSurrogate(EncoderFallbackException invalid) =>
        new("the text holds an unpaired surrogate code unit at character " + invalid.Index, invalid);
}
