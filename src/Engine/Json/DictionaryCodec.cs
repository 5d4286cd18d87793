/*
 * Reads and writes string-keyed dictionaries, leaving each entry's value to the codec given at
 * construction. Read expects the reader on the value's first token and leaves it on the closing
 * brace. A null dictionary and JSON null stand for each other.
 */
using System.Text.Json;

namespace Wallmate.Engine.Json;

/// <summary>A string-keyed dictionary as a JSON object, written in the dictionary's own order.</summary>
internal sealed class DictionaryCodec<T> : JsonCodec<Dictionary<string, T>?>
{
    private readonly JsonCodec<T> value;

    public DictionaryCodec(JsonCodec<T> value)
    {
        this.value = value;
    }

    public override bool IsObject => true;

    public override Dictionary<string, T>? Read(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw JsonFaults.WrongKind(ref reader, "an object");
        }

        Dictionary<string, T> entries = [];
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            // The key is decoded before the reader moves on, since the reader exposes only its
            // current token.
            string key = JsonStrings.Decode(ref reader);
            // Steps from the key to the first token of its value, where the value codec expects to
            // start.
            reader.Read();
            try
            {
                // A repeated key overwrites the earlier entry: {"a":1,"a":2} gives a = 2.
                entries[key] = value.Read(ref reader);
            }
            catch (JsonMapperException fault)
            {
                // Faults gather their path from the inside out: for a bad value at b inside a, the
                // inner codec adds b first, then this one adds a.
                fault.PrependField(key);
                throw;
            }
        }

        return entries;
    }

    public override void Write(Dictionary<string, T>? entries, JsonTextBuffer output)
    {
        if (entries is null)
        {
            output.AppendNull();
            return;
        }

        output.EnterNesting();
        output.Append('{');
        bool first = true;
        foreach (KeyValuePair<string, T> entry in entries)
        {
            if (!first)
            {
                output.Append(',');
            }

            first = false;
            output.AppendQuoted(entry.Key);
            output.Append(':');
            try
            {
                value.Write(entry.Value, output);
            }
            catch (JsonMapperException fault)
            {
                fault.PrependField(entry.Key);
                throw;
            }
        }

        output.Append('}');
        output.ExitNesting();
    }

    // A container of this container, made by reflection: see NestedCodecs.
    public override JsonCodec MakeArrayCodec() => NestedCodecs.Array(typeof(Dictionary<string, T>), this);

    public override JsonCodec MakeListCodec() => NestedCodecs.List(typeof(Dictionary<string, T>), this);

    public override JsonCodec MakeDictionaryCodec() => NestedCodecs.Dictionary(typeof(Dictionary<string, T>), this);
}
