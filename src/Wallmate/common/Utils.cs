using System.Buffers.Binary;
using System.Globalization;

namespace Common;

/// <summary>PNG header checks, a clock-style time text, and conversions between date-times and Unix time stamps.</summary>
public static class Utils
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Whether the first 8 bytes are the PNG signature; fewer than 8 bytes is an out-of-range error.</summary>
    public static bool IsPng(byte[] bs)
    {
        ArgumentNullException.ThrowIfNull(bs);
        for (int i = 0; i < PngSignature.Length; i++)
        {
            if (bs[i] != PngSignature[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The width field of the PNG header chunk (bytes 16 to 19, big-endian).</summary>
    public static int GetPngWidth(byte[] bs) => ReadBigEndian(bs, 16);

    /// <summary>The height field of the PNG header chunk (bytes 20 to 23, big-endian).</summary>
    public static int GetPngHeight(byte[] bs) => ReadBigEndian(bs, 20);

    /// <summary>Seconds as "hh:mm:ss"; hours are not limited to two digits.</summary>
    public static string GetTimeString(float time)
    {
        int hours = (int)(time / 3600f);
        int minutes = (int)((time % 3600f) / 60f);
        int seconds = (int)(time % 60f);
        return Two(hours) + ":" + Two(minutes) + ":" + Two(seconds);

        static string Two(int n) => (n <= 9 ? "0" : string.Empty) + n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Milliseconds from the Unix epoch to <paramref name="dateTime"/> taken as UTC, cut toward zero.</summary>
    public static long DateTimeToLongTimeStamp(DateTime dateTime) =>
        (long)(dateTime.ToUniversalTime() - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>Whole seconds from the local clock time of the Unix epoch to <paramref name="time"/>, cut toward zero.</summary>
    public static long DateTimeToStamp(DateTime time) => (long)(time - LocalEpoch).TotalSeconds;

    /// <summary>The local clock time of the Unix epoch plus <paramref name="timeStamp"/> seconds.</summary>
    public static DateTime StampToDateTime(long timeStamp) => LocalEpoch.AddSeconds(timeStamp);

    private static DateTime LocalEpoch => TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, TimeZoneInfo.Local);

    private static int ReadBigEndian(byte[] bs, int at)
    {
        ArgumentNullException.ThrowIfNull(bs);
        if (bs.Length < at + 4)
        {
            throw new ArgumentOutOfRangeException(nameof(bs), $"a PNG header needs {at + 4} bytes; this one has {bs.Length}");
        }

        return BinaryPrimitives.ReadInt32BigEndian(bs.AsSpan(at, 4));
    }
}
