/*
 * Plays the source side of an X11 drag and drop through direct libX11 calls. Drop opens its own
 * connection, makes a tiny window that owns the drag selection, announces the drag with enter and
 * position messages, and then polls for events. A status reply triggers the drop message, a
 * selection request is answered with the file's URI, and a finished message ends the call with
 * true. Send builds the outgoing client messages, and one unmanaged buffer serves for events in
 * both directions, so its fields must be read before anything is sent.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Wallmate.Integration.Tests.Support;

/// <summary>
/// Drops a file on a window the way a file manager does on X11: the drag-and-drop protocol (XDND, version 5)
/// from a window of the test's own, offering the file as text/uri-list and answering the target's request for it.
/// </summary>
internal static partial class FileDropper
{
    private const int ClientMessage = 33;
    private const int SelectionRequest = 30;
    /// <summary>
    /// The size of the XEvent union where a C long has 8 bytes (24 longs). The byte offsets used
    /// below assume that same layout.
    /// </summary>
    private const int EventSize = 192;

    /// <summary>Drops <paramref name="path"/> on <paramref name="target"/> (a window id) at a point inside it; false when the target never took it.</summary>
    public static bool Drop(string display, ulong target, string path, int rootX, int rootY, TimeSpan wait)
    {
        nint dpy = XOpenDisplay(display);
        if (dpy == 0)
        {
            throw new InvalidOperationException("cannot open display " + display);
        }

        // Unmanaged memory, because Xlib writes incoming events through this pointer and reads
        // outgoing ones from it; the finally block frees it.
        nint ev = Marshal.AllocHGlobal(EventSize);
        try
        {
            ulong root = XDefaultRootWindow(dpy);
            ulong source = XCreateSimpleWindow(dpy, root, 0, 0, 1, 1, 0, 0, 0);
            // With onlyIfExists false the server creates an unknown name, so the atom is valid
            // even if no other client has used it yet.
            ulong Atom(string name) => XInternAtom(dpy, name, false);
            ulong selection = Atom("XdndSelection");
            ulong uriList = Atom("text/uri-list");
            ulong copy = Atom("XdndActionCopy");
            // Ownership has to come before the enter message: the target asks the selection's
            // owner for the data, and its request reaches this connection only if source is that
            // owner.
            XSetSelectionOwner(dpy, selection, source, 0);
            // The protocol version sits in the top byte of the second value, so 5 becomes
            // 0x05000000. Its lowest bit stays clear, which says that the offered types, here just
            // one, are listed in the message itself.
            Send(dpy, ev, target, Atom("XdndEnter"), [(long)source, 5L << 24, (long)uriList, 0, 0]);
            // The root coordinates share one value, x in the upper 16 bits and y in the lower:
            // (100, 200) gives 100 * 65536 + 200 = 6553800.
            Send(dpy, ev, target, Atom("XdndPosition"), [(long)source, 0, ((long)rootX << 16) | (uint)rootY, 0, (long)copy]);
            bool dropped = false;
            byte[] uri = Encoding.UTF8.GetBytes(new Uri(path).AbsoluteUri + "\r\n");
            DateTime deadline = DateTime.UtcNow + wait;
            ulong status = Atom("XdndStatus");
            ulong finished = Atom("XdndFinished");
            while (DateTime.UtcNow < deadline)
            {
                // XNextEvent blocks on an empty queue, which would defeat the deadline, so it is
                // called only when an event is waiting.
                if (XPending(dpy) == 0)
                {
                    Thread.Sleep(10);
                    continue;
                }

                XNextEvent(dpy, ev);
                int type = Marshal.ReadInt32(ev);
                if (type == ClientMessage)
                {
                    ulong message = (ulong)Marshal.ReadInt64(ev, 40);
                    // A target may send several status messages; the flag lets only the first of
                    // them cause a drop.
                    if (message == status && !dropped)
                    {
                        dropped = true;
                        Send(dpy, ev, target, Atom("XdndDrop"), [(long)source, 0, 0, 0, 0]);
                    }
                    else if (message == finished)
                    {
                        return true;
                    }
                }
                else if (type == SelectionRequest)
                {
                    // These fields are copied out now because the reply below overwrites the same
                    // buffer. They are the requestor, target, property and time of an
                    // XSelectionRequestEvent.
                    ulong requestor = (ulong)Marshal.ReadInt64(ev, 40);
                    ulong wanted = (ulong)Marshal.ReadInt64(ev, 56);
                    ulong property = (ulong)Marshal.ReadInt64(ev, 64);
                    ulong time = (ulong)Marshal.ReadInt64(ev, 72);
                    // The data is stored on the requestor's window before the notification goes
                    // out, since the target reads the property as soon as it is notified. Format 8
                    // makes the element count a byte count, and mode 0 replaces any earlier value.
                    XChangeProperty(dpy, requestor, property, wanted, 8, 0, uri, uri.Length);

                    // SelectionNotify back to the requestor, naming the property the file is in.
                    var notify = new byte[EventSize];
                    // In an XSelectionEvent the requestor is at 32, not 40 as in the request, so
                    // the fields are laid out anew rather than copied across.
                    BitConverter.GetBytes(31).CopyTo(notify, 0);
                    BitConverter.GetBytes(1).CopyTo(notify, 16);
                    BitConverter.GetBytes(requestor).CopyTo(notify, 32);
                    BitConverter.GetBytes(selection).CopyTo(notify, 40);
                    BitConverter.GetBytes(wanted).CopyTo(notify, 48);
                    BitConverter.GetBytes(property).CopyTo(notify, 56);
                    BitConverter.GetBytes(time).CopyTo(notify, 64);
                    Marshal.Copy(notify, 0, ev, EventSize);
                    XSendEvent(dpy, requestor, false, 0, ev);
                    XFlush(dpy);
                }
            }

            return false;
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
            // Closing the connection also destroys the source window and gives up the selection,
            // so neither needs its own cleanup.
            XCloseDisplay(dpy);
        }
    }

    /// <summary>
    /// Lays out an XClientMessageEvent in ev: window at 32, message type at 40, format at 48 and
    /// five 8-byte values from 56, so data[2] lands at 72. The data array must hold at least five
    /// values. An event mask of 0 delivers the event to the client that created the target window.
    /// </summary>
    private static void Send(nint dpy, nint ev, ulong target, ulong messageType, long[] data)
    {
        var bytes = new byte[EventSize];
        BitConverter.GetBytes(ClientMessage).CopyTo(bytes, 0);
        BitConverter.GetBytes(1).CopyTo(bytes, 16);
        BitConverter.GetBytes(target).CopyTo(bytes, 32);
        BitConverter.GetBytes(messageType).CopyTo(bytes, 40);
        // Format 32 still takes 8 bytes per value here, because Xlib keeps such items in C longs.
        BitConverter.GetBytes(32).CopyTo(bytes, 48);
        for (int i = 0; i < 5; i++)
        {
            BitConverter.GetBytes(data[i]).CopyTo(bytes, 56 + (i * 8));
        }

        Marshal.Copy(bytes, 0, ev, EventSize);
        XSendEvent(dpy, target, false, 0, ev);
        XFlush(dpy);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XCreateSimpleWindow(nint display, ulong parent, int x, int y, uint width, uint height, uint border, ulong borderColour, ulong background);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetSelectionOwner(nint display, ulong selection, ulong owner, ulong time);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, nint ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(nint display, nint ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XChangeProperty(nint display, ulong window, ulong property, ulong type, int format, int mode, byte[] data, int elements);
}
