/*
 * Maps a JSON array to a list and back, handing each item to the codec received for T. Null stands
 * for null in both directions. Read fills a new list, while Write passes the list's storage to
 * WriteItems, which adds brackets and commas. A fault in an item gets that item's index put in
 * front on its way up, so nested containers build a path to the bad value.
 */
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Wallmate.Engine.Json;

internal sealed class ListCodec<T> : JsonCodec<List<T>?>
{
    private readonly JsonCodec<T> element;

    public ListCodec(JsonCodec<T> element)
    {
        this.element = element;
    }

    public override List<T>? Read(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw JsonFaults.WrongKind(ref reader, "an array");
        }

        List<T> items = [];
        // An element codec must stop on the last token of its value, so that the next Read lands
        // on the following item or the closing bracket.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            try
            {
                items.Add(element.Read(ref reader));
            }
            catch (JsonMapperException fault)
            {
                // The failed item was not added, so Count is its index: a fault in the third item
                // finds two in the list and prepends 2.
                fault.PrependIndex(items.Count);
                throw;
            }
        }

        return items;
    }

    public override void Write(List<T>? value, JsonTextBuffer output)
    {
        if (value is null)
        {
            output.AppendNull();
            return;
        }

        // The span views the list's own array, so nothing may add or remove items until writing
        // ends.
        WriteItems(CollectionsMarshal.AsSpan(value), output);
    }

    public void WriteItems(ReadOnlySpan<T> items, JsonTextBuffer output)
    {
        output.EnterNesting();
        output.Append('[');
        for (int i = 0; i < items.Length; i++)
        {
            if (i > 0)
            {
                output.Append(',');
            }

            try
            {
                element.Write(items[i], output);
            }
            catch (JsonMapperException fault)
            {
                fault.PrependIndex(i);
                throw;
            }
        }

        output.Append(']');
        output.ExitNesting();
    }

    // A container of this container, made by reflection: see NestedCodecs.
    public override JsonCodec MakeArrayCodec() => NestedCodecs.Array(typeof(List<T>), this);

    public override JsonCodec MakeListCodec() => NestedCodecs.List(typeof(List<T>), this);

    public override JsonCodec MakeDictionaryCodec() => NestedCodecs.Dictionary(typeof(List<T>), this);
}
