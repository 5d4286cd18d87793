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

    public override JsonCodec MakeArrayCodec() => new ArrayCodec<T>(new ListCodec<T>(this));

    public override JsonCodec MakeListCodec() => new ListCodec<T>(this);

    public override JsonCodec MakeDictionaryCodec() => new DictionaryCodec<T>(this);
}
