/*
 * Turns the bytes of a proven host connection into texts for the scene side. The reader sees what
 * arrived together with the token line before it reads the socket, hands each line to the
 * callback, and the way the loop ends picks the reason logged once the connection is dropped.
 */
namespace Wallmate.Host.Socket;

public sealed partial class SocketHostLink
{
    // The host's texts after its token line, on the host's reader thread, until the connection ends.
    private void ReadLoop(HostConnection from, byte[] alreadyRead)
    {
        var reader = new LineReader(new PrefixedStream(alreadyRead, from.Stream), maxLineBytes)
        {
            LargeLineBytes = LargeTextMemory.LargeBytes,
            LargeLineStarted = largeTexts.LargeLineStarted,
            LargeLineDecoded = largeTexts.LargeLineDecoded,
            LargeLineDone = largeTexts.LargeLineDone,
        };
        string reason = "disconnected";
        try
        {
            reader.Run(line =>
            {
                if (!Callback.Deliver(line))
                {
                    // Throwing is the way out of Run from inside the line handler; the first catch
                    // below turns it into a reason.
                    throw new OperationCanceledException();
                }
            });
        }
        catch (OperationCanceledException)
        {
            reason = "closed by the link";
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            reason = from.IsOpen ? "connection lost: " + e.Message : "closed";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            reason = "reader failed";
            Log.Exception(e, "host link reader");
        }

        // False when a newer host or Dispose already took this connection's place, so such an
        // ending logs nothing here.
        if (Drop(from))
        {
            Log.Info($"host link: the host at {from.Remote} {reason}; waiting for a host to connect");
        }
    }
}
