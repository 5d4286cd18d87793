using System.Net.Sockets;

namespace Wallmate.Host.Socket;

public sealed partial class SocketHostLink
{
    private void ReadLoop(HostConnection from)
    {
        var reader = new LineReader(from.Stream, HostLinkToken.MaxLineBytes) { Strict = true };
        bool proven = false;
        string reason = "disconnected";
        try
        {
            from.Stream.ReadTimeout = (int)proofTimeout.TotalMilliseconds;
            reader.Run(line =>
            {
                if (!proven)
                {
                    if (!token.IsProof(line))
                    {
                        throw new InvalidDataException();
                    }

                    if (!Promote(from))
                    {
                        throw new OperationCanceledException();
                    }

                    // From here on the host's own texts, however long; what it sent after the token is already
                    // in the reader and is delivered in order.
                    proven = true;
                    from.Stream.ReadTimeout = Timeout.Infinite;
                    reader.Strict = false;
                    reader.MaxLineBytes = maxLineBytes;
                    reader.LargeLineBytes = LargeTextMemory.LargeBytes;
                    reader.LargeLineStarted = largeTexts.LargeLineStarted;
                    reader.LargeLineDecoded = largeTexts.LargeLineDecoded;
                    reader.LargeLineDone = largeTexts.LargeLineDone;
                    return;
                }

                if (!Callback.Deliver(line))
                {
                    throw new OperationCanceledException();
                }
            });
            if (!proven)
            {
                reason = "closed before showing the token";
            }
        }
        catch (OperationCanceledException)
        {
            reason = "closed by the link";
        }
        catch (InvalidDataException) when (!proven)
        {
            // Also a first line too long to be a token line, or not UTF-8.
            reason = "its first line was not the link token";
        }
        catch (IOException e) when (!proven && e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut })
        {
            reason = $"it did not show the token within {proofTimeout.TotalSeconds:0.#} s";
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

        bool wasHost = Drop(from);
        if (!proven)
        {
            if (!IsStopping)
            {
                Log.Error($"host link: closed a connection from {from.Remote} that reached nothing: {from.ClosedBecause ?? reason}");
            }
        }
        else if (wasHost)
        {
            Log.Info($"host link: the host at {from.Remote} {reason}; waiting for a host to connect");
        }
    }
}
