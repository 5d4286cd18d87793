using System.Reflection;
using System.Text.Json;

namespace Wallmate.Engine.Json;

internal abstract class JsonCodec<T> : JsonCodec
{
    /// <summary>Reads the value the reader stands on; on return the reader stands on its last token.</summary>
    public abstract T Read(ref Utf8JsonReader reader);

    public abstract void Write(T value, JsonTextBuffer output);

    public override void WriteBoxed(object value, JsonTextBuffer output) => Write((T)value, output);

    public override object ReadTextBoxed(string json) => JsonMapper.ReadText(this, json)!;

    public override FieldBinding CreateBinding(FieldInfo field) => new FieldBinding<T>(field, this);
}

/// <summary>
/// A codec of a value that holds no other mapped value by its type (a number, a text, a record): it makes
/// the containers of itself directly. Containers make the containers of themselves by reflection instead
/// (see <see cref="NestedCodecs"/>); were it written here, each container type would name a deeper one.
/// </summary>
internal abstract class LeafCodec<T> : JsonCodec<T>
{
    public override JsonCodec MakeArrayCodec() => new ArrayCodec<T>(new ListCodec<T>(this));

    public override JsonCodec MakeListCodec() => new ListCodec<T>(this);

    public override JsonCodec MakeDictionaryCodec() => new DictionaryCodec<T>(this);
}
