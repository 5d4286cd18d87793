using System.Buffers;

namespace Wallmate.Engine.Json;

/// <summary>
/// Scratch arrays for one read. Small ones come from the shared pool. A large one is kept only weakly once
/// returned: the next large read (the same text is often read two or three times in a row: its envelope, its
/// record, the settings inside it) reuses it, and a collection takes it back, so a single huge text never
/// stays resident at its largest the way it would in the shared pool.
/// </summary>
internal static class ScratchBuffer<T>
{
    /// <summary>Arrays up to this many bytes are pooled.</summary>
    public const int PooledBytes = 1024 * 1024;

    private static readonly int PooledLength = PooledBytes / System.Runtime.CompilerServices.Unsafe.SizeOf<T>();

    private static WeakReference<T[]>? large;

    public static T[] Rent(int length)
    {
        if (length <= PooledLength)
        {
            return ArrayPool<T>.Shared.Rent(length);
        }

        // Taken out while in use, so two threads never share one.
        if (Interlocked.Exchange(ref large, null) is { } kept && kept.TryGetTarget(out T[]? array) && array.Length >= length)
        {
            return array;
        }

        return new T[length];
    }

    public static void Return(T[] array)
    {
        if (array.Length <= PooledLength)
        {
            ArrayPool<T>.Shared.Return(array);
            return;
        }

        Volatile.Write(ref large, new WeakReference<T[]>(array));
    }
}
