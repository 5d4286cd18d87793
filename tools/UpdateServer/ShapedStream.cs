using Microsoft.AspNetCore.Http;

namespace Wallmate.Tools.UpdateServer;

/// <summary>A response body sent at a limited rate, or cut off (the connection aborted) after some bytes; for trying a client's patience and its resume.</summary>
internal sealed class ShapedStream(Stream inner, long rate, long breakAfter, HttpContext context) : Stream
{
    private const int Slice = 4096;
    private static readonly TimeSpan BreakGrace = TimeSpan.FromMilliseconds(300);
    private long sent;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position { get => sent; set => throw new NotSupportedException(); }

    public override void Flush() => inner.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (buffer.Length > 0)
        {
            int n = (int)Math.Min(buffer.Length, Slice);
            if (breakAfter > 0 && sent + n > breakAfter)
            {
                n = (int)(breakAfter - sent);
                if (n > 0)
                {
                    await inner.WriteAsync(buffer[..n], cancellationToken).ConfigureAwait(false);
                    await inner.FlushAsync(cancellationToken).ConfigureAwait(false);

                    // An abort resets the connection, and a reset makes the client's system drop what it has
                    // received but not yet read: give the bytes sent time to be read, so the break is partway.
                    await Task.Delay(BreakGrace, cancellationToken).ConfigureAwait(false);
                }

                context.Abort();
                throw new OperationCanceledException("connection broken on purpose");
            }

            await inner.WriteAsync(buffer[..n], cancellationToken).ConfigureAwait(false);
            sent += n;
            buffer = buffer[n..];
            if (rate > 0)
            {
                await Task.Delay(TimeSpan.FromSeconds((double)n / rate), cancellationToken).ConfigureAwait(false);
            }
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
}
