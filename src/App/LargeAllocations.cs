using System.Runtime.InteropServices;

namespace Wallmate.App;

/// <summary>
/// Makes the C allocator give big blocks back to the system as soon as they are freed. By default glibc
/// raises its threshold for mapping a block on its own to the size of the largest block freed so far, so
/// after the first big picture every later one (a decoder's working buffers, a software rasteriser's
/// texture) lands in a shared heap and stays resident once freed; some 15 MB of a scene load could stay for
/// good this way, depending on which thread freed what first. Fixing that threshold also fixes the one for
/// giving back the free top of the heap at its default, 128 KB, which every frame passed: the software
/// rasteriser takes and frees some 900 KB of bins in 64 KB blocks each frame, so the heap shrank and grew by
/// that much, with a system call per block and a page fault per fresh page. The top may keep 2 MB free instead.
/// </summary>
internal static partial class LargeAllocations
{
    // glibc's M_MMAP_THRESHOLD; setting it also switches the moving threshold off.
    private const int MmapThreshold = -3;
    private const int OwnMappingFrom = 1024 * 1024;

    // glibc's M_TRIM_THRESHOLD.
    private const int TrimThreshold = -1;
    private const int KeptFreeAtTop = 2 * 1024 * 1024;

    /// <summary>
    /// From now on, blocks of a megabyte or more get mappings of their own, and the heap keeps up to 2 MB free at
    /// its top. Where the C library has no such settings, nothing.
    /// </summary>
    public static void ReturnWhenFreed()
    {
        // The user's own tuning of the allocator wins.
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_") is not null)
        {
            return;
        }

        try
        {
            _ = SetAllocatorOption(MmapThreshold, OwnMappingFrom);
            if (Environment.GetEnvironmentVariable("MALLOC_TRIM_THRESHOLD_") is null)
            {
                _ = SetAllocatorOption(TrimThreshold, KeptFreeAtTop);
            }
        }
        catch (EntryPointNotFoundException)
        {
        }
        catch (DllNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetAllocatorOption(int option, int value);
}
