using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace BundleHotFix;

/// <summary>
/// The system's liblzma (liblzma.so.5) through its stand-alone ("alone") LZMA decoder, which runs at the
/// speed of xz itself. <see cref="IsAvailable"/> probes the library once per process.
/// </summary>
public sealed unsafe class NativeLzmaDecoder : ILzmaDecoder
{
    private const int BlockSize = 1 << 20;

    // An empty file as `xz --format=lzma` writes it: unknown size, end marker only.
    private static readonly byte[] ProbeArchive = Convert.FromHexString("5D00008000FFFFFFFFFFFFFFFF0083FFFBFFFFC0000000");

    private static readonly Lazy<string?> ProbeResult = new(() => Probe(LibLzma.LibraryName), LazyThreadSafetyMode.ExecutionAndPublication);

    public string Name => "liblzma";

    /// <summary>Whether liblzma can be loaded and has the decoder; the reason when not. Probed once.</summary>
    public static bool IsAvailable(out string reason)
    {
        reason = ProbeResult.Value ?? string.Empty;
        return ProbeResult.Value is null;
    }

    public void Decode(ReadOnlySpan<byte> properties, Stream input, Stream output, long inputLength, long outputSize)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        if (!IsAvailable(out string reason))
        {
            throw new InvalidOperationException("liblzma is not usable: " + reason);
        }

        DecodeCore(properties, input, output, outputSize);
    }

    private static void DecodeCore(ReadOnlySpan<byte> properties, Stream input, Stream output, long outputSize)
    {
        // The alone decoder reads the header itself, so it gets the header back in front of the data.
        byte[] header = new byte[LzmaArchive.HeaderSize];
        properties[..5].CopyTo(header);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(5), outputSize);

        byte* inBuffer = (byte*)NativeMemory.Alloc(BlockSize);
        byte* outBuffer = (byte*)NativeMemory.Alloc(BlockSize);
        LibLzma.LzmaStreamState* state = (LibLzma.LzmaStreamState*)NativeMemory.AllocZeroed((nuint)sizeof(LibLzma.LzmaStreamState));
        try
        {
            int ret = LibLzma.lzma_alone_decoder(state, ulong.MaxValue);
            if (ret != LibLzma.LZMA_OK)
            {
                throw new InvalidDataException($"liblzma cannot start a decoder (code {ret})");
            }

            header.CopyTo(new Span<byte>(inBuffer, header.Length));
            state->next_in = inBuffer;
            state->avail_in = (nuint)header.Length;
            bool inputEnded = false;
            while (true)
            {
                if (state->avail_in == 0 && !inputEnded)
                {
                    int read = input.Read(new Span<byte>(inBuffer, BlockSize));
                    inputEnded = read == 0;
                    state->next_in = inBuffer;
                    state->avail_in = (nuint)read;
                }

                state->next_out = outBuffer;
                state->avail_out = BlockSize;
                ret = LibLzma.lzma_code(state, inputEnded ? LibLzma.LZMA_FINISH : LibLzma.LZMA_RUN);
                int produced = BlockSize - (int)state->avail_out;
                if (produced > 0)
                {
                    output.Write(new ReadOnlySpan<byte>(outBuffer, produced));
                }

                if (ret == LibLzma.LZMA_STREAM_END)
                {
                    break;
                }

                if (ret != LibLzma.LZMA_OK)
                {
                    throw new InvalidDataException(Describe(ret, (long)state->total_out, outputSize));
                }
            }

            if (outputSize >= 0 && (long)state->total_out != outputSize)
            {
                throw new InvalidDataException($"the LZMA data ends after {state->total_out} of {outputSize} bytes");
            }
        }
        finally
        {
            LibLzma.lzma_end(state);
            NativeMemory.Free(state);
            NativeMemory.Free(inBuffer);
            NativeMemory.Free(outBuffer);
        }
    }

    private static string Describe(int code, long written, long outputSize) => code switch
    {
        // LZMA_BUF_ERROR under LZMA_FINISH: the input ran out before the stream's end.
        10 => $"the LZMA data is truncated: it ends after {written} of {(outputSize < 0 ? "an unknown number of" : outputSize.ToString(System.Globalization.CultureInfo.InvariantCulture))} bytes",
        5 => "liblzma ran out of memory",
        7 => "the LZMA header is not valid",
        9 => "the LZMA data is corrupt",
        _ => $"liblzma failed with code {code}",
    };

    /// <summary>Why the library of that name cannot serve, or null when it can; never raises. The process-wide probe asks for liblzma.so.5.</summary>
    internal static string? Probe(string libraryName)
    {
        if (!NativeLibrary.TryLoad(libraryName, typeof(NativeLzmaDecoder).Assembly, null, out nint handle))
        {
            return libraryName + " is not installed";
        }

        foreach (string name in new[] { "lzma_alone_decoder", "lzma_code", "lzma_end" })
        {
            if (!NativeLibrary.TryGetExport(handle, name, out _))
            {
                return libraryName + " has no " + name;
            }
        }

        if (libraryName != LibLzma.LibraryName)
        {
            return "only " + LibLzma.LibraryName + " is called";
        }

        // A tiny stream decoded end to end proves the calls and the struct layout match this library.
        try
        {
            using var input = new MemoryStream(ProbeArchive, LzmaArchive.HeaderSize, ProbeArchive.Length - LzmaArchive.HeaderSize);
            using var output = new MemoryStream();
            DecodeCore(ProbeArchive.AsSpan(0, 5), input, output, -1);
            return output.Length == 0 ? null : "the probe stream decoded wrongly";
        }
        catch (Exception e) when (e is InvalidDataException or DllNotFoundException or EntryPointNotFoundException)
        {
            return e.Message;
        }
    }
}
