using System.Reflection;

namespace Wallmate.Engine.Json;

/// <summary>
/// Reads and writes one .NET type. The untyped face is what the registry and records see while they are
/// put together; the typed face (<see cref="JsonCodec{T}"/>) is what runs per value.
/// </summary>
internal abstract class JsonCodec
{
    /// <summary>True when the type is written as a JSON object, the only thing allowed at the top of a text.</summary>
    public virtual bool IsObject => false;

    public abstract void WriteBoxed(object value, JsonTextBuffer output);

    /// <summary>Reads a whole text into a new value of this codec's type.</summary>
    public abstract object ReadTextBoxed(string json);

    public abstract FieldBinding CreateBinding(FieldInfo field);

    public abstract JsonCodec MakeArrayCodec();

    public abstract JsonCodec MakeListCodec();

    public abstract JsonCodec MakeDictionaryCodec();
}
