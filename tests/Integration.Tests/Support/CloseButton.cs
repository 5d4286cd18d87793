/*
 * Sends an X11 window the client message that asks it to close, so that a test can end the program
 * by its own close handling. Click opens a display connection of its own, builds the event byte by
 * byte in a managed array, copies that to unmanaged memory for Xlib and releases both in the
 * finally block.
 */
using System.Runtime.InteropServices;

namespace Wallmate.Integration.Tests.Support;

/// <summary>A click on a window's close button as the window manager passes it on: WM_PROTOCOLS with WM_DELETE_WINDOW.</summary>
internal static partial class CloseButton
{
    private const int ClientMessage = 33;
    private const int EventSize = 192;

    public static void Click(string display, ulong window)
    {
        nint dpy = XOpenDisplay(display);
        if (dpy == 0)
        {
            throw new InvalidOperationException("cannot open display " + display);
        }

        nint ev = Marshal.AllocHGlobal(EventSize);
        try
        {
            // Fields sit at their 64-bit Xlib offsets: type at 0, send_event at 16, window at 32,
            // message type at 40, format at 48 and data from 56. The array starts zeroed, unlike
            // the AllocHGlobal block, so the fields left out are 0.
            var bytes = new byte[EventSize];
            BitConverter.GetBytes(ClientMessage).CopyTo(bytes, 0);
            BitConverter.GetBytes(1).CopyTo(bytes, 16);
            BitConverter.GetBytes(window).CopyTo(bytes, 32);
            BitConverter.GetBytes(XInternAtom(dpy, "WM_PROTOCOLS", false)).CopyTo(bytes, 40);
            BitConverter.GetBytes(32).CopyTo(bytes, 48);
            BitConverter.GetBytes((long)XInternAtom(dpy, "WM_DELETE_WINDOW", false)).CopyTo(bytes, 56);
            Marshal.Copy(bytes, 0, ev, EventSize);
            // With an empty event mask, the X server delivers the event to the client that created
            // the window.
            XSendEvent(dpy, window, false, 0, ev);
            XFlush(dpy);
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
            XCloseDisplay(dpy);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, nint ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);
}
