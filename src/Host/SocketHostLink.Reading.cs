/*
 * Runs on the thread Accept starts for a host and hands each line to the callback until the stream
 * ends or fails; Drop then clears the connection, which lets Accept take another host.
 */
namespace Wallmate.Host;

public sealed partial class SocketHostLink
{
    private void ReadLoop(HostConnection from)
    {
        string reason = "disconnected";
        try
        {
            new LineReader(from.Stream, maxLineBytes).Run(line =>
            {
                if (!Callback.Deliver(line))
                {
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

        // False when a failed write or Dispose cleared the connection first, so a lost host is
        // logged once.
        if (Drop(from))
        {
            Log.Info($"host link: the host at {from.Remote} {reason}; waiting for a host to connect");
        }
    }
}
