/*
 * Encodes each scene text into one line on the caller's thread and hands it to the outbound queue.
 * A text that would break the framing, is too long or cannot be encoded is logged and goes no
 * further. When a write fails the connection is dropped, and Dispose calls ReportUnsent last to
 * clear and count what stayed queued.
 */
using System.Text;

namespace Wallmate.Host.Socket;

public sealed partial class SocketHostLink
{
    /// <summary>
    /// Throws on a lone surrogate, where Encoding.UTF8 would quietly put a replacement character
    /// into the text.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Texts queued for the host and not yet written.</summary>
    public int Backlog => outbound.Count;

    protected override void OnSceneText(string text)
    {
        if (text.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            Log.Error("host link: a text with a line break would break the framing and was not sent");
            return;
        }

        byte[] line;
        try
        {
            // Counted before anything is allocated. The LF is not part of the limit: a text of
            // exactly maxLineBytes passes and takes maxLineBytes + 1 bytes.
            int length = StrictUtf8.GetByteCount(text);
            if (length > maxLineBytes)
            {
                Log.Error($"host link: a text of {length} bytes is over {maxLineBytes} and was not sent");
                return;
            }

            line = new byte[length + 1];
            StrictUtf8.GetBytes(text, line);
            line[length] = (byte)'\n';
        }
        catch (EncoderFallbackException)
        {
            Log.Error("host link: a text that cannot be written as UTF-8 (a lone surrogate) was not sent");
            return;
        }

        switch (outbound.Add(line))
        {
            case OutboundQueue.Outcome.Closed:
                Log.Error("host link: closed; a text was not sent");
                break;
            case OutboundQueue.Outcome.QueuedFirstDrop:
                Log.Error($"host link: {outbound.Capacity} texts wait for a host; dropping the oldest");
                break;
        }
    }

    /// <summary>
    /// Passed to the outbound queue as its failure callback; logs only if this connection was still
    /// the host.
    /// </summary>
    private void WriteFailed(HostConnection to, Exception e)
    {
        // The text stays first in line for the next host.
        if (Drop(to))
        {
            Log.Info($"host link: writing to the host at {to.Remote} failed ({e.Message}); waiting for a host to connect");
        }
    }

    private void ReportUnsent()
    {
        int unsent = outbound.Clear();
        if (unsent > 0)
        {
            Log.Error($"host link: {unsent} text(s) were never sent: no host took them before the program stopped");
        }
    }
}
