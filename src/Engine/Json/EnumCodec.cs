using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Wallmate.Engine.Json;

/// <summary>
/// An enum travels as its integer value. Values the enum does not name are kept: flag combinations and
/// values from a newer host are legitimate.
/// </summary>
internal sealed class EnumCodec<TEnum, TUnderlying> : LeafCodec<TEnum>
    where TEnum : struct, Enum
    where TUnderlying : struct, IBinaryInteger<TUnderlying>
{
    private readonly IntegerCodec<TUnderlying> integer = new(typeof(TEnum).Name);

    public override TEnum Read(ref Utf8JsonReader reader)
    {
        TUnderlying raw = integer.Read(ref reader);
        return Unsafe.As<TUnderlying, TEnum>(ref raw);
    }

    public override void Write(TEnum value, JsonTextBuffer output) =>
        output.AppendInteger(Unsafe.As<TEnum, TUnderlying>(ref value));
}
