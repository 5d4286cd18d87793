namespace Wallmate.Host.Socket;

/// <summary>
/// Reads what was already taken off a stream first, then the stream itself: the bytes a host sent right after
/// its token line were read together with it and belong, in order, to its first texts.
/// </summary>
internal sealed class PrefixedStream(byte[] prefix, Stream inner) : Stream
{
    private int offset;

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (this.offset < prefix.Length)
        {
            int taken = Math.Min(buffer.Length, prefix.Length - this.offset);
            prefix.AsSpan(this.offset, taken).CopyTo(buffer);
            this.offset += taken;
            return taken;
        }

        return inner.Read(buffer);
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
