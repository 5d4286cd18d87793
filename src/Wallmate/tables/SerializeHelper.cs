using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Xml.Serialization;

namespace Common;

/// <summary>Text and object conversions.</summary>
public static class SerializeHelper
{
    public static string ConvertToString(byte[] bytes, Encoding? encoding = null) => (encoding ?? Encoding.UTF8).GetString(bytes);

    public static byte[] ConvertToByte(string text, Encoding? encoding = null) => (encoding ?? Encoding.UTF8).GetBytes(text);

    /// <summary>
    /// The object's public fields as compact JSON in UTF-8. A self-describing binary format that restores any
    /// type named in the data would let a stored file choose which code runs, so the type is the caller's.
    /// </summary>
    public static byte[] SerializeToBinary(object obj) => Encoding.UTF8.GetBytes(JsonMapper.ToJson(obj));

    /// <summary>Restores what <see cref="SerializeToBinary"/> wrote, as a map of plain values (no type is read from the data).</summary>
    public static object DeserializeWithBinary(byte[] data) => JsonMapper.FromJson<Dictionary<string, object?>>(Encoding.UTF8.GetString(data));

    /// <summary>Restores what <see cref="SerializeToBinary"/> wrote into a <typeparamref name="T"/>.</summary>
    public static T DeserializeWithBinary<T>(byte[] data)
        where T : new() => JsonMapper.FromJson<T>(Encoding.UTF8.GetString(data));

    // XmlSerializer builds its readers and writers from the type's members while the program runs; the
    // program itself stores nothing as XML, so the ahead-of-time build leaves the serializer out (a couple
    // of megabytes of code and of memory) and says so if called.
    private const string XmlNeedsReflection = "XmlSerializer reads and writes the type's members by reflection and generated code";
    private const string XmlLeftOut = "this ahead-of-time build of the program has no XML serializer";

    [RequiresUnreferencedCode(XmlNeedsReflection)]
    [RequiresDynamicCode(XmlNeedsReflection)]
    public static byte[] SerializeToXml(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported)
        {
            throw new NotSupportedException(XmlLeftOut);
        }

        using var stream = new MemoryStream();
        new XmlSerializer(obj.GetType()).Serialize(stream, obj);
        return stream.ToArray();
    }

    [RequiresUnreferencedCode(XmlNeedsReflection)]
    [RequiresDynamicCode(XmlNeedsReflection)]
    public static T DeserializeWithXml<T>(byte[] data)
    {
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported)
        {
            throw new NotSupportedException(XmlLeftOut);
        }

        using var stream = new MemoryStream(data);
        using var reader = System.Xml.XmlReader.Create(stream, new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Prohibit, XmlResolver = null });
        return (T)new XmlSerializer(typeof(T)).Deserialize(reader)!;
    }
}
