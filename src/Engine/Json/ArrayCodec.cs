/*
 * Maps a JSON array to T[] through a ListCodec of the same element type. Reading fills a list and
 * copies it to an array, and a null list stays a null array.
 */
using System.Text.Json;

namespace Wallmate.Engine.Json;

internal sealed class ArrayCodec<T> : JsonCodec<T[]?>
{
    private readonly ListCodec<T> list;

    public ArrayCodec(ListCodec<T> list)
    {
        this.list = list;
    }

    public override T[]? Read(ref Utf8JsonReader reader) => list.Read(ref reader)?.ToArray();

    public override void Write(T[]? value, JsonTextBuffer output)
    {
        if (value is null)
        {
            output.AppendNull();
            return;
        }

        // WriteItems takes the array as it stands, so writing copies nothing; null was answered
        // above.
        list.WriteItems(value, output);
    }

    // A container of this container, made by reflection: see NestedCodecs.
    public override JsonCodec MakeArrayCodec() => NestedCodecs.Array(typeof(T[]), this);

    public override JsonCodec MakeListCodec() => NestedCodecs.List(typeof(T[]), this);

    public override JsonCodec MakeDictionaryCodec() => NestedCodecs.Dictionary(typeof(T[]), this);
}
