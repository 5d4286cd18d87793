using System.Runtime.InteropServices;

namespace Wallmate.Engine.Raylib;

/// <summary>
/// The few Xlib calls the window needs beyond raylib: its own connection to the display, to watch how
/// visible the window is and to change the properties a window manager reads. Only the X11 session code uses it.
/// </summary>
internal static unsafe partial class X11
{
    public const int PropModeReplace = 0;
    public const int PropModeAppend = 2;
    public const nint XaAtom = 4;
    public const nint XaCardinal = 6;
    public const nint XaWindow = 33;
    public const long VisibilityChangeMask = 1L << 16;
    public const long StructureNotifyMask = 1L << 17;
    public const long SubstructureNotifyMask = 1L << 19;
    public const long SubstructureRedirectMask = 1L << 20;
    public const int VisibilityNotify = 15;
    public const int UnmapNotify = 18;
    public const int MapNotify = 19;
    public const int ConfigureNotify = 22;
    public const int PropertyNotify = 28;
    public const long PropertyChangeMask = 1L << 22;
    public const int ClientMessage = 33;
    public const int VisibilityFullyObscured = 2;
    public const int ScreenSaverOn = 1;

    private const string Lib = "libX11.so.6";
    private const string SaverLib = "libXss.so.1";
    private const string InputLib = "libXi.so.6";

    public const int GenericEvent = 35;
    public const int XIAllMasterDevices = 1;
    public const int XIRawButtonPress = 15;

    /// <summary>An XEvent: a union of 24 longs; the fields read here sit at fixed offsets on 64-bit Linux.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XEvent
    {
        public fixed long Pad[24];

        public readonly int Type => (int)(Pad[0] & 0xFFFFFFFF);

        /// <summary>The window of a VisibilityNotify (offset 32), or the event window of a Map/UnmapNotify.</summary>
        public readonly nint Window32 => (nint)Pad[4];

        /// <summary>The window a Map/UnmapNotify is about (offset 40).</summary>
        public readonly nint Window40 => (nint)Pad[5];

        /// <summary>The state of a VisibilityNotify (offset 40).</summary>
        public readonly int VisibilityState => (int)(Pad[5] & 0xFFFFFFFF);

        /// <summary>The extension of a GenericEvent cookie (offset 32).</summary>
        public readonly int Extension => (int)(Pad[4] & 0xFFFFFFFF);

        /// <summary>The event type within the extension of a GenericEvent cookie (offset 36).</summary>
        public readonly int EvType => (int)(Pad[4] >> 32);

        /// <summary>The cookie's data once XGetEventData has fetched it (offset 48).</summary>
        public readonly nint Data => (nint)Pad[6];
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XScreenSaverInfo
    {
        public nint Window;
        public int State;
        public int Kind;
        public nuint TilOrSince;
        public nuint Idle;
        public nuint EventMask;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [LibraryImport(Lib)]
    public static partial nint XOpenDisplay(nint name);

    [LibraryImport(Lib)]
    public static partial int XCloseDisplay(nint display);

    [LibraryImport(Lib)]
    public static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(Lib)]
    public static partial int XDefaultScreen(nint display);

    [LibraryImport(Lib)]
    public static partial int XConnectionNumber(nint display);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(Lib)]
    public static partial int XGetGeometry(nint display, nint drawable, out nint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [LibraryImport(Lib)]
    public static partial int XTranslateCoordinates(nint display, nint source, nint destination, int sourceX, int sourceY, out int x, out int y, out nint child);

    [LibraryImport(Lib)]
    public static partial nint XGetAtomName(nint display, nint atom);

    [LibraryImport(Lib)]
    public static partial int XSelectInput(nint display, nint window, nint mask);

    [LibraryImport(Lib)]
    public static partial int XPending(nint display);

    [LibraryImport(Lib)]
    public static partial int XNextEvent(nint display, out XEvent e);

    [LibraryImport(Lib)]
    public static partial int XFlush(nint display);

    [LibraryImport(Lib)]
    public static partial int XSync(nint display, int discard);

    [LibraryImport(Lib)]
    public static partial int XFree(nint data);

    [LibraryImport(Lib)]
    public static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint* children, out uint count);

    [LibraryImport(Lib)]
    public static partial int XGetWindowProperty(
        nint display, nint window, nint property, nint offset, nint length, int delete, nint type,
        out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport(Lib)]
    public static partial int XChangeProperty(nint display, nint window, nint property, nint type, int format, int mode, nint* data, int elements);

    [LibraryImport(Lib)]
    public static partial int XDeleteProperty(nint display, nint window, nint property);

    [LibraryImport(Lib)]
    public static partial int XWithdrawWindow(nint display, nint window, int screen);

    [LibraryImport(Lib)]
    public static partial int XMapWindow(nint display, nint window);

    [LibraryImport(Lib)]
    public static partial int XMoveResizeWindow(nint display, nint window, int x, int y, uint width, uint height);

    [LibraryImport(Lib)]
    public static partial nint XSetErrorHandler(nint handler);

    [LibraryImport(Lib)]
    public static partial int XSendEvent(nint display, nint window, int propagate, nint mask, XEvent* e);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(Lib)]
    public static partial int XGetEventData(nint display, XEvent* cookie);

    [LibraryImport(Lib)]
    public static partial void XFreeEventData(nint display, XEvent* cookie);

    [LibraryImport(Lib)]
    public static partial int XQueryPointer(nint display, nint window, out nint root, out nint child, out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);

    [LibraryImport(InputLib)]
    public static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(InputLib)]
    public static partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(SaverLib)]
    public static partial int XScreenSaverQueryExtension(nint display, out int eventBase, out int errorBase);

    [LibraryImport(SaverLib)]
    public static partial int XScreenSaverQueryInfo(nint display, nint drawable, ref XScreenSaverInfo info);

    [LibraryImport("libc", EntryPoint = "poll")]
    public static partial int Poll(PollFd* fds, nuint count, int timeoutMs);

    public const int EventFdNonBlocking = 0x800;
    public const int EventFdCloseOnExec = 0x80000;

    [LibraryImport("libc", EntryPoint = "eventfd")]
    public static partial int EventFd(uint initialValue, int flags);

    [LibraryImport("libc", EntryPoint = "read")]
    public static partial nint Read(int fd, void* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "write")]
    public static partial nint Write(int fd, void* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "close")]
    public static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "getpeername")]
    public static partial int GetPeerName(int fd, byte* address, ref uint length);

    /// <summary>A window property's 32-bit items (atoms, windows, cardinals) as longs; empty when it is not set.</summary>
    public static nint[] GetProperty(nint display, nint window, nint property, nint type)
    {
        if (XGetWindowProperty(display, window, property, 0, 1024, 0, type, out _, out int format, out nuint items, out _, out nint data) != 0 || data == 0)
        {
            return [];
        }

        try
        {
            if (format != 32)
            {
                return [];
            }

            var result = new nint[(int)items];
            for (int i = 0; i < result.Length; i++)
            {
                // Format-32 items come as C longs, one per item.
                result[i] = ((nint*)data)[i];
            }

            return result;
        }
        finally
        {
            XFree(data);
        }
    }

    /// <summary>A window property's 8-bit text (STRING or UTF8_STRING, as the resource database is kept), or null when it is not set.</summary>
    public static string? GetTextProperty(nint display, nint window, nint property)
    {
        // AnyPropertyType (0); at most 256 KB of text.
        if (XGetWindowProperty(display, window, property, 0, 65536, 0, 0, out _, out int format, out nuint items, out _, out nint data) != 0 || data == 0)
        {
            return null;
        }

        try
        {
            return format == 8 ? Marshal.PtrToStringUTF8(data, (int)items) : null;
        }
        finally
        {
            XFree(data);
        }
    }

    /// <summary>
    /// Sends the root window a client message about <paramref name="window"/> (format 32, up to five items), as
    /// the EWMH asks a client to change its state, workspace or focus through the window manager.
    /// </summary>
    public static void SendToManager(nint display, nint root, nint window, nint messageType, ReadOnlySpan<nint> items)
    {
        XEvent e = default;

        // XClientMessageEvent on 64-bit Linux: type, serial, send_event, display, window, message_type, format, data.l[5].
        e.Pad[0] = ClientMessage;
        e.Pad[4] = window;
        e.Pad[5] = messageType;
        e.Pad[6] = 32;
        for (int i = 0; i < items.Length && i < 5; i++)
        {
            e.Pad[7 + i] = items[i];
        }

        XSendEvent(display, root, 0, (nint)(SubstructureRedirectMask | SubstructureNotifyMask), &e);
    }

    /// <summary>Replaces a window property with 32-bit items.</summary>
    public static void SetProperty(nint display, nint window, nint property, nint type, ReadOnlySpan<nint> items)
    {
        fixed (nint* data = items)
        {
            XChangeProperty(display, window, property, type, 32, PropModeReplace, data, items.Length);
        }
    }
}
