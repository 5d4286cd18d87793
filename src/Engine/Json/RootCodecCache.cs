namespace Wallmate.Engine.Json;

/// <summary>The typed codec per top-level type, held in a generic static so the hot path skips the registry lookup.</summary>
internal static class RootCodecCache<T>
{
    private static JsonCodec<T>? codec;

    public static JsonCodec<T> Get() => codec ??= (JsonCodec<T>)CodecRegistry.GetObject(typeof(T));
}
