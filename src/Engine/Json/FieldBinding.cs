using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Wallmate.Engine.Json;

/// <summary>One public field of a record: its key as UTF-8 and as written text, and typed access to it.</summary>
internal abstract class FieldBinding
{
    private readonly string keyWithComma;

    protected FieldBinding(FieldInfo field)
    {
        Name = field.Name;
        Utf8Name = Encoding.UTF8.GetBytes(field.Name);
        CanSet = !field.IsInitOnly;

        JsonTextBuffer key = new();
        key.Append(',');
        key.AppendQuoted(field.Name);
        key.Append(':');
        keyWithComma = key.ToString();
    }

    public string Name { get; }

    public byte[] Utf8Name { get; }

    /// <summary>Readonly fields are written but never set: their value belongs to the constructor.</summary>
    public bool CanSet { get; }

    public void WriteKey(JsonTextBuffer output, bool first)
    {
        output.Append(first ? keyWithComma.AsSpan(1) : keyWithComma.AsSpan());
    }

    public abstract void Read(object target, ref Utf8JsonReader reader);

    public abstract void WriteValue(object source, JsonTextBuffer output);
}
