/*
 * Checks the PNG header readers, the clock text and the time-stamp conversions of Utils; no test
 * depends on state left by another.
 */
using Wallmate.Engine.Imaging;

namespace Wallmate.Tests.Common;

public sealed class UtilsTests
{
    [Fact]
    public void A_png_file_gives_its_signature_and_its_size_and_a_jpeg_is_no_png()
    {
        byte[] png = ImageCodec.EncodePng(new Image(321, 77));
        byte[] jpeg = ImageCodec.EncodeJpeg(new Image(8, 8), 75);

        // The first 24 bytes are enough: 8 of signature, 8 of chunk length and type, then the
        // width in bytes 16 to 19 and the height in bytes 20 to 23.
        Assert.True(Utils.IsPng(png[..24]));
        Assert.Equal(321, Utils.GetPngWidth(png[..24]));
        Assert.Equal(77, Utils.GetPngHeight(png[..24]));
        Assert.False(Utils.IsPng(jpeg));
    }

    [Fact]
    public void Arrays_shorter_than_the_header_fields_are_out_of_range()
    {
        Assert.ThrowsAny<IndexOutOfRangeException>(() => Utils.IsPng([0x89, 0x50, 0x4E]));
        // The width ends at index 19 and the height at index 23, so arrays of 19 and 23 bytes are
        // each one byte short.
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => Utils.GetPngWidth(new byte[19]));
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => Utils.GetPngHeight(new byte[23]));
    }

    /// <summary>
    /// Fractions are cut, not rounded (59.9 gives 59), and hours run on past 24: 360000 / 3600 =
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(59.9f, "00:00:59")]
    [InlineData(3725f, "01:02:05")]
    [InlineData(360000f, "100:00:00")]
    [InlineData(0f, "00:00:00")]
    [InlineData(600f, "00:10:00")]
    public void Seconds_read_as_a_clock(float seconds, string expected) => Assert.Equal(expected, Utils.GetTimeString(seconds));

    [Fact]
    public void Time_stamps_count_from_the_epoch()
    {
        Assert.Equal(1000, Utils.DateTimeToLongTimeStamp(new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc)));
        DateTime local = new DateTime(2026, 3, 14, 15, 9, 26, DateTimeKind.Local);
        Assert.Equal(local, Utils.StampToDateTime(Utils.DateTimeToStamp(local)));
        Assert.Equal(1700000000, Utils.DateTimeToStamp(Utils.StampToDateTime(1700000000)));
    }
}
