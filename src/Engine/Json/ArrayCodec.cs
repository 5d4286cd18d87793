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

        list.WriteItems(value, output);
    }
}
