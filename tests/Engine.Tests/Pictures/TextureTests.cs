/*
 * Exercises a texture's pixel traffic: loading encoded pictures, encoding to PNG and JPEG, and
 * reading the screen back from a running engine. Most tests start from a generated gradient,
 * encode it, and then either decode it again or damage the bytes first. The byte helpers patch a
 * copy of a valid PNG at fixed offsets, so a test can reach one particular header or chunk check.
 * Width, height and version are compared together, because a refused load must leave them all
 * alone while a successful one raises the version by one.
 */
using System.Collections;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Imaging;
using Wallmate.Engine.Tasks;
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests.Pictures;

public sealed class TextureTests
{
    /// <summary>
    /// The rows range from no data at all to files with a believable start and a false length or
    /// size further in. The chunk length 0xFFFFFFF4 is chosen at a wrap point: adding the 12 bytes
    /// of a chunk's length, type and checksum gives 0 in 32-bit arithmetic, so a check that adds
    /// before comparing would see no overrun.
    /// </summary>
    public static TheoryData<string, byte[]?> BadBytes()
    {
        byte[] png = ImageCodec.EncodePng(Gradient(8, 6));
        return new TheoryData<string, byte[]?>
        {
            { "null", null },
            { "empty", [] },
            { "text", "definitely not a picture"u8.ToArray() },
            { "truncated png", png[..(png.Length / 2)] },
            { "png signature only", png[..8] },
            { "png header claiming 30000 x 30000 pixels", WithClaimedSize(png, 30000, 30000) },
            { "png chunk longer than the file", WithChunkLength(png, 0xFFFFFFF4) },
            { "jpeg segment longer than the file", [0xFF, 0xD8, 0xFF, 0xDB, 0x7F, 0xFF, 0, 1, 2, 3] },
            { "jpeg whose scan never starts", [0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 0, 0, 0xFF, 0xD9] },
            { "a TGA header, which the decoder would take", [0, 0, 3, 0xE8, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0x0D, 0x49, 0x48, 0x44, 0x52, 0, 0, 0x10, 0x10] },
            { "a fill byte before the jpeg's start of image", [0xFF, 0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 0, 0, 0xFF, 0xDA, 0, 2] },
        };
    }

    [Fact]
    public void Loading_encoded_bytes_replaces_size_and_pixels_and_bumps_the_version()
    {
        var texture = new Texture("t", 2, 2);
        Image picture = Gradient(5, 3);

        Assert.True(texture.LoadEncoded(ImageCodec.EncodePng(picture)));

        // The version starts at 0 and counts successful loads. Both pictures are non-square, one
        // wide and one tall, so swapped dimensions would show.
        Assert.Equal((5, 3, 1), (texture.Width, texture.Height, texture.Version));
        Assert.Equal(picture.Pixels, texture.Image.Pixels);
        Assert.True(texture.LoadEncoded(ImageCodec.EncodePng(Gradient(1, 7))));
        Assert.Equal((1, 7, 2), (texture.Width, texture.Height, texture.Version));
    }

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void Bad_bytes_leave_the_texture_as_it_was_and_log_an_error(string what, byte[]? bytes)
    {
        // The capture has to be open before the load, since the error is logged during it.
        using var log = new LogCapture();
        var texture = new Texture("portrait", Gradient(4, 4));
        // A copy is needed: comparing the texture's array with itself would pass even if the load
        // had written into it.
        byte[] before = (byte[])texture.Image.Pixels.Clone();

        Assert.False(texture.LoadEncoded(bytes), what);

        Assert.Equal((4, 4, 0), (texture.Width, texture.Height, texture.Version));
        Assert.Equal(before, texture.Image.Pixels);
        // Exactly one error must carry the texture's name, so a failed load can be traced to its
        // texture without flooding the log.
        Assert.Single(log.ErrorsWith("portrait"));
    }

    [Fact]
    public void A_header_claiming_too_many_pixels_is_refused_before_decoding()
    {
        byte[] png = ImageCodec.EncodePng(Gradient(8, 6));

        // The picture really holds 8x6 pixels, so a message quoting 9000x9000 can only come from
        // the header's claim. The header checksum is valid, which rules that out as the cause of
        // the refusal.
        InvalidDataException refused = Assert.Throws<InvalidDataException>(() => ImageCodec.Decode(WithClaimedSize(png, 9000, 9000)));

        Assert.Contains("9000x9000", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_narrow_picture_claiming_more_rows_than_its_bytes_can_hold_is_refused_before_decoding()
    {
        // Within the pixel limit (4 x 6.5 million), but a few hundred bytes of deflate cannot make that many rows.
        byte[] png = ImageCodec.EncodePng(Gradient(4, 4));

        InvalidDataException refused = Assert.Throws<InvalidDataException>(() => ImageCodec.Decode(WithClaimedSize(png, 4, 6_553_604)));

        Assert.Contains("4x6553604", refused.Message, StringComparison.Ordinal);
        // The untouched bytes still decode, which ties the refusal to the claimed height and shows
        // that the helper patched a copy.
        Assert.Equal(4, ImageCodec.Decode(png).Width);
    }

    [Fact]
    public void Png_round_trip_keeps_every_pixel_including_alpha()
    {
        Image picture = Gradient(7, 5);
        // Byte 3 is the alpha of the first pixel. The gradient is otherwise opaque, so without
        // this change the test could not notice alpha being dropped, or colours being altered by a
        // low alpha.
        picture.Pixels[3] = 10;
        var texture = new Texture("t", picture);

        Image back = ImageCodec.Decode(texture.EncodePng());

        Assert.Equal((7, 5), (back.Width, back.Height));
        Assert.Equal(picture.Pixels, back.Pixels);
    }

    [Fact]
    public void Jpeg_at_75_decodes_to_the_same_size_and_nearly_the_same_colours()
    {
        var flat = new Image(33, 17);
        flat.Fill(new Color32(200, 40, 90));
        var texture = new Texture("t", flat);

        Image back = ImageCodec.Decode(texture.EncodeJpeg(75));

        Assert.Equal((33, 17), (back.Width, back.Height));
        // JPEG is lossy, so the flat colour is allowed to drift by 10 per channel. The pixel read
        // is the exact middle of 33x17, away from the borders.
        Color32 middle = back.GetPixel(16, 8);
        Assert.InRange(middle.R, 190, 210);
        Assert.InRange(middle.G, 30, 50);
        Assert.InRange(middle.B, 80, 100);
    }

    [Theory]
    [InlineData(-5, 1)]
    [InlineData(0, 1)]
    [InlineData(101, 100)]
    [InlineData(int.MaxValue, 100)]
    public void Jpeg_quality_out_of_range_is_clamped(int asked, int clampedTo)
    {
        var texture = new Texture("t", Gradient(16, 16));

        // Comparing the encoded bytes, not just the decoded picture, shows that the asked quality
        // was treated as the nearest bound: -5 and 0 act as 1, and 101 acts as 100.
        Assert.Equal(texture.EncodeJpeg(clampedTo), texture.EncodeJpeg(asked));
    }

    [Fact]
    public void Reading_the_screen_at_the_end_of_a_frame_takes_the_window_pixels()
    {
        using var engine = new TestEngine(64, 48);
        engine.Runtime.ClearColor = new Color32(10, 20, 30);
        var texture = new Texture("shot", 1, 1);
        // The probe component is here only to own the task, which the engine then advances as it
        // steps.
        var probe = new SceneObject(engine.Runtime, "probe").AddComponent<HookProbe>();
        probe.StartTask(Capture(texture));

        engine.Step(2);

        Assert.Equal((64, 48, 1), (texture.Width, texture.Height, texture.Version));
        // The far corner of 64x48 is checked, so a copy that stopped short of the last row or
        // column would fail.
        Assert.Equal(new Color32(10, 20, 30), texture.Image.GetPixel(63, 47));
    }

    [Fact]
    public void Reading_the_screen_outside_the_end_of_a_frame_throws_and_changes_nothing()
    {
        using var engine = new TestEngine(64, 48);
        var texture = new Texture("shot", 2, 2);

        // No frame is running here, so the read must throw before it resizes the texture or
        // touches its version.
        Assert.Throws<InvalidOperationException>(() => texture.ReadScreen(engine.Runtime));
        Assert.Equal((2, 2, 0), (texture.Width, texture.Height, texture.Version));
    }

    /// <summary>
    /// Waiting for the end of the frame is what makes the read legal: the same call outside that
    /// moment throws. The size and pixels therefore come from the window after it has been drawn.
    /// </summary>
    private static IEnumerator Capture(Texture texture)
    {
        yield return Wait.EndOfFrame;
        texture.ReadScreen(EngineRuntime.Current);
    }

    /// <summary>The PNG with its header's size changed (and the header's checksum made right again).</summary>
    private static byte[] WithClaimedSize(byte[] png, int width, int height)
    {
        // The offsets follow the PNG layout: 8 signature bytes, a 4-byte length, the chunk type at
        // 12, width at 16 and height at 20. The checksum at 29 covers type and data, 4 + 13 = 17
        // bytes from offset 12, and must be computed after both sizes are written.
        byte[] copy = (byte[])png.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        uint crc = Wallmate.Engine.Assets.Bundles.Crc32.Compute(copy.AsSpan(12, 17));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), crc);
        return copy;
    }

    // The length of the chunk after the header (the encoder's first one after IHDR).
    private static byte[] WithChunkLength(byte[] png, uint length)
    {
        // Offset 33 is where the second chunk begins: 8 signature bytes plus 25 for the header
        // chunk (4 length, 4 type, 13 data, 4 checksum). The header itself stays valid, so a
        // reader gets past it before meeting the false length.
        byte[] copy = (byte[])png.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(33), length);
        return copy;
    }

    private static Image Gradient(int width, int height)
    {
        var image = new Image(width, height);
        // The cast keeps the low 8 bits, so values wrap: index 7 gives 270, stored as 14.
        // Neighbouring bytes differ, which exposes shifted or swapped channels.
        for (int i = 0; i < image.Pixels.Length; i++)
        {
            image.Pixels[i] = (byte)((i * 37) + 11);
        }

        // Every fourth byte, starting at 3, is alpha. This pass runs second because the first one
        // filled those bytes with the pattern too.
        for (int i = 3; i < image.Pixels.Length; i += 4)
        {
            image.Pixels[i] = 255;
        }

        return image;
    }
}
