using System.Runtime.CompilerServices;
using System.Text;

namespace Wallmate.Host.Socket;

/// <summary>
/// Splits a byte stream into LF-terminated UTF-8 lines (a CR before the LF is dropped). It reads in bounded
/// chunks and gathers a line in fixed-size segments, so a long line costs its own size once (plus the string
/// made of it) and nothing stays allocated at its largest afterwards. A line over the limit is dropped while it
/// streams past, up to the next LF, and a line that is not UTF-8 is dropped; both are logged and reading goes on,
/// unless <see cref="Strict"/> is set, when they are thrown as <see cref="InvalidDataException"/> instead.
/// </summary>
internal sealed class LineReader
{
    private const int ChunkBytes = 64 * 1024;

    // Below the large-object threshold, so segments are short-lived small objects; a few are kept for the next line.
    private const int SegmentBytes = 64 * 1024;
    private const int SpareSegments = 2;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Stream stream;
    private readonly byte[] chunk = new byte[ChunkBytes];
    private readonly List<byte[]> segments = [];
    private readonly Stack<byte[]> spare = new();
    private long lineLength;
    private bool skipping;
    private bool largeLine;

    public LineReader(Stream stream, int maxLineBytes)
    {
        this.stream = stream;
        MaxLineBytes = maxLineBytes;
    }

    /// <summary>The longest line kept, in bytes without its LF; may change between lines.</summary>
    public int MaxLineBytes
    {
        get;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            field = value;
        }
    }

    /// <summary>Called once when the line being gathered grows past <see cref="LargeLineBytes"/>.</summary>
    public Action? LargeLineStarted { get; set; }

    /// <summary>Called when a line that reached <see cref="LargeLineBytes"/> has been made into a string and its bytes let go, before it is handed on.</summary>
    public Action? LargeLineDecoded { get; set; }

    /// <summary>Called after a line that reached <see cref="LargeLineBytes"/> ended (handled, dropped or not), once the reader holds neither its bytes nor its string.</summary>
    public Action? LargeLineDone { get; set; }

    public int LargeLineBytes { get; set; } = int.MaxValue;

    /// <summary>When set, a line that is over the limit or not UTF-8 throws instead of being logged, and a line cut off by the end of the stream is dropped silently.</summary>
    public bool Strict { get; set; }

    /// <summary>Reads until the stream ends, calling <paramref name="onLine"/> for each good line on this thread. Read errors are thrown.</summary>
    public void Run(Action<string> onLine)
    {
        try
        {
            while (true)
            {
                int read = stream.Read(chunk, 0, chunk.Length);
                if (read == 0)
                {
                    // A strict caller learns of the early end from the return itself.
                    if ((lineLength > 0 || skipping) && !Strict)
                    {
                        Fault("the connection ended inside a line; the unfinished line was dropped");
                    }

                    return;
                }

                Consume(chunk.AsSpan(0, read), onLine);
            }
        }
        finally
        {
            Release();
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

            data = data[(lf + 1)..];
            bool skipped = skipping;
            bool large = largeLine;
            skipping = false;
            largeLine = false;
            if (skipped)
            {
                Release();
            }
            else
            {
                HandOn(large, onLine);
            }

            if (large)
            {
                LargeLineDone?.Invoke();
            }
        }
    }

    // The line's string is referenced only from this frame and the handler's, so once they have returned
    // nothing here holds it: LargeLineDone can collect it (a frame that is still running may keep a local
    // alive to its end).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void HandOn(bool large, Action<string> onLine)
    {
        string? line = Complete();
        Release();
        if (line is null)
        {
            return;
        }

        if (large)
        {
            LargeLineDecoded?.Invoke();
        }

        onLine(line);
    }

    private void Append(ReadOnlySpan<byte> part)
    {
        if (!largeLine && lineLength + part.Length >= LargeLineBytes)
        {
            largeLine = true;
            LargeLineStarted?.Invoke();
        }

        // One byte over the limit is still kept: it may be the CR of a line exactly at the limit.
        if (lineLength + part.Length > (long)MaxLineBytes + 1)
        {
            Release();
            skipping = true;
            Fault($"a line longer than {MaxLineBytes} bytes was dropped");
            return;
        }

        while (!part.IsEmpty)
        {
            int used = (int)(lineLength % SegmentBytes);
            if (used == 0)
            {
                segments.Add(spare.Count > 0 ? spare.Pop() : new byte[SegmentBytes]);
            }

            int n = Math.Min(part.Length, SegmentBytes - used);
            part[..n].CopyTo(segments[^1].AsSpan(used));
            lineLength += n;
            part = part[n..];
        }
    }

    private string? Complete()
    {
        long length = lineLength;
        if (length > 0 && ByteAt(length - 1) == (byte)'\r')
        {
            length--;
        }

        if (length > MaxLineBytes)
        {
            Fault($"a line longer than {MaxLineBytes} bytes was dropped");
            return null;
        }

        if (length == 0)
        {
            return null;
        }

        try
        {
            return Decode((int)length);
        }
        catch (DecoderFallbackException)
        {
            Fault($"a line of {length} bytes that is not UTF-8 was dropped");
            return null;
        }
    }

    private byte ByteAt(long index) => segments[(int)(index / SegmentBytes)][index % SegmentBytes];

    // Two passes over the segments (count, then decode straight into the string) so the only copy of a long
    // line besides its bytes is the string itself.
    private string Decode(int length)
    {
        if (length <= SegmentBytes)
        {
            return StrictUtf8.GetString(segments[0], 0, length);
        }

        Decoder counter = StrictUtf8.GetDecoder();
        int chars = 0;
        for (int i = 0, left = length; left > 0; i++)
        {
            int n = Math.Min(left, SegmentBytes);
            left -= n;
            chars += counter.GetCharCount(segments[i].AsSpan(0, n), flush: left == 0);
        }

        return string.Create(chars, (Segments: segments, Length: length), static (span, state) =>
        {
            Decoder decoder = StrictUtf8.GetDecoder();
            int written = 0;
            for (int i = 0, left = state.Length; left > 0; i++)
            {
                int n = Math.Min(left, SegmentBytes);
                left -= n;
                written += decoder.GetChars(state.Segments[i].AsSpan(0, n), span[written..], flush: left == 0);
            }
        });
    }

    private void Release()
    {
        foreach (byte[] segment in segments)
        {
            if (spare.Count < SpareSegments)
            {
                spare.Push(segment);
            }
        }

        segments.Clear();
        lineLength = 0;
    }

    private void Fault(string what)
    {
        if (Strict)
        {
            throw new InvalidDataException(what);
        }

        Log.Error("host link: " + what);
    }
}
