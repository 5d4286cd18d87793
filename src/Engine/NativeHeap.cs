using System.Runtime.InteropServices;

namespace Wallmate.Engine;

/// <summary>
/// The C allocator's heaps, where the native side (the rasteriser, the decoders, the audio library) keeps
/// what it frees. glibc keeps freed blocks smaller than its mapping threshold in its per-thread heaps for
/// reuse and gives back only what lies at a heap's top; after a scene switch a previous scene's pictures and
/// buffers freed in between the new scene's leave some 6 MB resident that nothing uses, a different amount
/// after each switch depending on where the new scene's blocks landed.
/// </summary>
public static partial class NativeHeap
{
    /// <summary>
    /// Hands the free pages inside the C allocator's heaps back to the system (glibc's <c>malloc_trim</c>).
    /// Meant for the moment a scene's garbage has just gone, not for every frame: it walks every heap. Nothing
    /// where the C library has no such call. True when memory was given back.
    /// </summary>
    public static bool ReturnFreed()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            return Trim(0) != 0;
        }
        catch (EntryPointNotFoundException)
        {
            // Another C library (musl has no such call).
            return false;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int Trim(nuint pad);
}
