/*
 * Binds the system's liblzma for NativeLzmaDecoder, which zeroes one LzmaStreamState in native
 * memory, starts it with lzma_alone_decoder, calls lzma_code until LZMA_STREAM_END or an error
 * code, and releases it with lzma_end.
 */
using System.Runtime.InteropServices;

namespace BundleHotFix;

/// <summary>The few functions of the system's liblzma that the native decoder calls.</summary>
internal static unsafe partial class LibLzma
{
    public const string LibraryName = "liblzma.so.5";

    public const int LZMA_OK = 0;
    public const int LZMA_STREAM_END = 1;
    public const int LZMA_RUN = 0;
    public const int LZMA_FINISH = 3;

    [LibraryImport(LibraryName)]
    public static partial int lzma_alone_decoder(LzmaStreamState* strm, ulong memlimit);

    [LibraryImport(LibraryName)]
    public static partial int lzma_code(LzmaStreamState* strm, int action);

    /// <summary>
    /// Frees what the library allocated behind the state, not the struct itself or the data
    /// buffers, which the caller frees afterwards.
    /// </summary>
    [LibraryImport(LibraryName)]
    public static partial void lzma_end(LzmaStreamState* strm);

    /// <summary>liblzma's lzma_stream; all zeros is its initial value.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct LzmaStreamState
    {
        /// <summary>
        /// Field order and widths must match the C struct, since the library writes through it;
        /// lzma_code advances the pointers and lowers the avail counts.
        /// </summary>
        public byte* next_in;
        public nuint avail_in;
        public ulong total_in;
        public byte* next_out;
        public nuint avail_out;
        public ulong total_out;
        public nint allocator;
        public nint internalState;
        public nint reserved_ptr1;
        public nint reserved_ptr2;
        public nint reserved_ptr3;
        public nint reserved_ptr4;
        public ulong reserved_int1;
        public ulong reserved_int2;
        public nuint reserved_int3;
        public nuint reserved_int4;
        public int reserved_enum1;
        public int reserved_enum2;
    }
}
