using System.Text;

namespace Wallmate.Host;

/// <summary>
/// Splits a byte stream into LF-terminated UTF-8 lines (a CR before the LF is dropped). It reads in bounded
/// chunks and keeps at most one line of the allowed length: a longer line is dropped while it streams past,
/// up to the next LF, and a line that is not UTF-8 is dropped; both are logged and reading goes on.
/// </summary>
internal sealed class LineReader
{
    private const int ChunkBytes = 64 * 1024;
    private const int SmallLineBytes = 4 * 1024;
    private const int KeepLineBufferBytes = 1024 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Stream stream;
    private readonly int maxLineBytes;
    private readonly byte[] chunk = new byte[ChunkBytes];
    private byte[] line = new byte[SmallLineBytes];
    private int lineLength;
    private bool skipping;

    public LineReader(Stream stream, int maxLineBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLineBytes, 1);
        this.stream = stream;
        this.maxLineBytes = maxLineBytes;
    }

    /// <summary>Reads until the stream ends, calling <paramref name="onLine"/> for each good line on this thread. Read errors are thrown.</summary>
    public void Run(Action<string> onLine)
    {
        while (true)
        {
            int read = stream.Read(chunk, 0, chunk.Length);
            if (read == 0)
            {
                if (lineLength > 0 || skipping)
                {
                    Log.Error("host link: the connection ended inside a line; the unfinished line was dropped");
                }

                return;
            }

            Consume(chunk.AsSpan(0, read), onLine);
        }
    }

    private void Consume(ReadOnlySpan<byte> data, Action<string> onLine)
    {
        while (!data.IsEmpty)
        {
            int lf = data.IndexOf((byte)'\n');
            ReadOnlySpan<byte> part = lf < 0 ? data : data[..lf];
            if (!skipping)
            {
                Append(part);
            }

            if (lf < 0)
            {
                return;
            }

            if (!skipping)
            {
                Complete(onLine);
            }

            skipping = false;
            lineLength = 0;
            if (line.Length > KeepLineBufferBytes)
            {
                line = new byte[SmallLineBytes];
            }

            data = data[(lf + 1)..];
        }
    }

    private void Append(ReadOnlySpan<byte> part)
    {
        // One byte over the limit is still kept: it may be the CR of a line exactly at the limit.
        if ((long)lineLength + part.Length > (long)maxLineBytes + 1)
        {
            DropOverLong();
            return;
        }

        if (lineLength + part.Length > line.Length)
        {
            int size = (int)Math.Min(Math.Max((long)line.Length * 2, lineLength + part.Length), (long)maxLineBytes + 1);
            Array.Resize(ref line, size);
        }

        part.CopyTo(line.AsSpan(lineLength));
        lineLength += part.Length;
    }

    private void DropOverLong()
    {
        Log.Error($"host link: a line longer than {maxLineBytes} bytes was dropped");
        skipping = true;
        lineLength = 0;
    }

    private void Complete(Action<string> onLine)
    {
        int length = lineLength;
        if (length > 0 && line[length - 1] == (byte)'\r')
        {
            length--;
        }

        if (length > maxLineBytes)
        {
            DropOverLong();
            return;
        }

        if (length == 0)
        {
            return;
        }

        string text;
        try
        {
            text = StrictUtf8.GetString(line, 0, length);
        }
        catch (DecoderFallbackException)
        {
            Log.Error($"host link: a line of {length} bytes that is not UTF-8 was dropped");
            return;
        }

        onLine(text);
    }
}
