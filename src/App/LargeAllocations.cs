using System.Runtime.InteropServices;

namespace Wallmate.App;

/// <summary>
/// Makes the C allocator give big blocks back to the system as soon as they are freed. By default glibc
/// raises its threshold for mapping a block on its own to the size of the largest block freed so far, so
/// after the first big picture every later one (a decoder's working buffers, a software rasteriser's
/// texture) lands in a shared heap and stays resident once freed; some 15 MB of a scene load could stay for
/// good this way, depending on which thread freed what first.
/// </summary>
internal static partial class LargeAllocations
{
    // glibc's M_MMAP_THRESHOLD; setting it also switches the moving threshold off.
    private const int MmapThreshold = -3;
    private const int OwnMappingFrom = 1024 * 1024;

    /// <summary>From now on, blocks of a megabyte or more get mappings of their own. Where the C library has no such setting, nothing.</summary>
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
