/*
 * Checks that LzmaArchive.Decompress restores archives exactly or fails with InvalidDataException,
 * whichever decoder does the work. Most cases run through both the liblzma and the managed
 * decoder, chosen by name through Decoder. The inputs come from Sample, packed either by
 * UpdateFolderBuild.Compress, which records the size, or by the xz program, which does not.
 * Archives and results live in a temporary folder that is removed after each test.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using BundleHotFix;
using Wallmate.Tools.BundleBuilder;

namespace Wallmate.Tests.Common;

public sealed class LzmaTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("wallmate-lzma-").FullName;

    public static TheoryData<string> Decoders => ["liblzma", "managed"];

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [MemberData(nameof(Decoders))]
    public void An_archive_with_a_known_size_unpacks_to_exactly_that_many_bytes(string decoder)
    {
        byte[] data = Sample(1000);
        string archive = Write("known.7z", UpdateFolderBuild.Compress(data));

        LzmaArchive.Decompress(archive, Path.Combine(folder, "out"), Decoder(decoder));

        Assert.Equal(data, File.ReadAllBytes(Path.Combine(folder, "out")));
    }

    [Theory]
    [MemberData(nameof(Decoders))]
    public void An_archive_of_xz_with_the_all_ones_size_and_an_end_marker_unpacks_whole(string decoder)
    {
        byte[] data = Sample(300_000);
        string archive = Write("xz.7z", XzLzma(data));
        // The size is the 8 bytes after the properties byte and the 4-byte dictionary size. Read
        // as a signed number, all ones is -1: the length is unknown and only the end marker closes
        // the data.
        Assert.Equal(-1L, BinaryPrimitives.ReadInt64LittleEndian(File.ReadAllBytes(archive).AsSpan(5, 8)));

        LzmaArchive.Decompress(archive, Path.Combine(folder, "out"), Decoder(decoder));

        Assert.Equal(data, File.ReadAllBytes(Path.Combine(folder, "out")));
    }

    public static TheoryData<string, string> Damaged => new()
    {
        { "liblzma", "truncated known" }, { "managed", "truncated known" },
        { "liblzma", "truncated xz" }, { "managed", "truncated xz" },
        { "liblzma", "bad properties" }, { "managed", "bad properties" },
        { "liblzma", "header only" }, { "managed", "header only" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_truncated_or_corrupt_archive_is_an_error_never_a_short_file(string decoder, string damage)
    {
        byte[] data = Sample(200_000);
        // 250 is no valid properties byte, since the highest is (4 * 5 + 4) * 9 + 8 = 224. The
        // truncated forms lose their last 2000 bytes, and the last form keeps the header with no
        // data after it.
        byte[] archive = damage switch
        {
            "truncated known" => UpdateFolderBuild.Compress(data)[..^2000],
            "truncated xz" => XzLzma(data)[..^2000],
            "bad properties" => Mutate(UpdateFolderBuild.Compress(data), a => a[0] = 250),
            _ => UpdateFolderBuild.Compress(data)[..LzmaArchive.HeaderSize],
        };
        string file = Write("bad.7z", archive);

        Assert.Throws<InvalidDataException>(() => LzmaArchive.Decompress(file, Path.Combine(folder, "out"), Decoder(decoder)));
    }

    /// <summary>
    /// 3L &lt;&lt; 30 is 3,221,225,472 bytes, above the 2,147,483,648 of 2 GiB; 1L &lt;&lt; 60 is
    /// far beyond it too.
    /// </summary>
    [Theory]
    [InlineData(3L << 30, "more than the")]
    [InlineData(1L << 60, "more than the")]
    public void An_archive_announcing_more_than_2_gib_or_the_free_space_is_refused_before_unpacking(long size, string reason)
    {
        byte[] archive = UpdateFolderBuild.Compress(Sample(100));
        // Only the announced size is changed; the data behind it still unpacks to 100 bytes.
        BinaryPrimitives.WriteInt64LittleEndian(archive.AsSpan(5), size);
        string file = Write("big.7z", archive);
        var decoder = new CountingDecoder();

        var error = Assert.Throws<InvalidDataException>(() => LzmaArchive.Decompress(file, Path.Combine(folder, "out"), decoder));

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        // No call to the decoder shows that the header alone led to the refusal.
        Assert.Equal(0, decoder.Calls);
    }

    [Fact]
    public void The_process_wide_choice_is_liblzma_on_this_machine()
    {
        // The reason is the assertion's message, so a machine without a usable liblzma says what
        // is wrong. This test needs the library installed.
        Assert.True(NativeLzmaDecoder.IsAvailable(out string reason), reason);
        Assert.Equal("liblzma", LzmaArchive.Decoder.Name);
    }

    /// <summary>
    /// The first name cannot be loaded. The second loads but lacks the function needed, so the
    /// probe has to look beyond loading.
    /// </summary>
    [Theory]
    [InlineData("liblzma-absent.so.9", "is not installed")]
    [InlineData("libc.so.6", "has no lzma_alone_decoder")]
    public void A_missing_or_foreign_library_is_reported_by_the_probe_not_raised(string library, string reason)
    {
        Assert.EndsWith(reason, NativeLzmaDecoder.Probe(library), StringComparison.Ordinal);
    }

    private static ILzmaDecoder Decoder(string name) => name == "liblzma" ? new NativeLzmaDecoder() : new ManagedLzmaDecoder();

    /// <summary>
    /// Changes the array in place and returns the same one, so it fits into an expression.
    /// </summary>
    private static byte[] Mutate(byte[] bytes, Action<byte[]> change)
    {
        change(bytes);
        return bytes;
    }

    // Compressible but not trivial: words drawn from a small set by a fixed seed.
    internal static byte[] Sample(int length)
    {
        var random = new Random(7);
        string[] words = ["wall", "mate ", "字符", "bundle,", "\r\n", "0123456789"];
        // The last pass starts at length - 1 at most and adds no more than 11 bytes, a 10-byte
        // word and one random byte, so 16 spare bytes save the list from growing.
        var bytes = new List<byte>(length + 16);
        while (bytes.Count < length)
        {
            bytes.AddRange(System.Text.Encoding.UTF8.GetBytes(words[random.Next(words.Length)]));
            if (random.Next(4) == 0)
            {
                bytes.Add((byte)random.Next(256));
            }
        }

        // The cut may fall inside a character, which does no harm: the sample is compared as
        // bytes, never as text.
        return [.. bytes.Take(length)];
    }

    /// <summary>
    /// Packs data with the xz program, which must be on the path, to get archives from an encoder
    /// other than the project's own.
    /// </summary>
    internal static byte[] XzLzma(byte[] data)
    {
        var start = new ProcessStartInfo("xz", "--format=lzma -c -6") { RedirectStandardInput = true, RedirectStandardOutput = true };
        using Process xz = Process.Start(start)!;
        var output = new MemoryStream();
        // Reading starts before writing. Otherwise xz could block on a full output pipe while this
        // side blocks on its full input pipe.
        Task copy = xz.StandardOutput.BaseStream.CopyToAsync(output);
        xz.StandardInput.BaseStream.Write(data);
        // Closing the input tells xz that the data is complete; without it the copy would never
        // end.
        xz.StandardInput.Close();
        copy.Wait();
        xz.WaitForExit();
        Assert.Equal(0, xz.ExitCode);
        return output.ToArray();
    }

    private string Write(string name, byte[] bytes)
    {
        string file = Path.Combine(folder, name);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    /// <summary>
    /// Writes no output and only counts, for tests where decoding must not be reached.
    /// </summary>
    private sealed class CountingDecoder : ILzmaDecoder
    {
        public int Calls { get; private set; }

        public string Name => "counting";

        public void Decode(ReadOnlySpan<byte> properties, Stream input, Stream output, long inputLength, long outputSize) => Calls++;
    }
}
