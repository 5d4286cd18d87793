using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Wallmate.Engine.Raylib;

/// <summary>
/// The window's own connection to the X display, beside the one raylib draws through. It tells what raylib
/// cannot: whether the window is unmapped or fully covered by others, and whether the screen saver (or the
/// locker that starts with it) is on; it lets the frame loop sleep until the display has news; and it
/// changes the properties the window manager reads, for desktop wallpaper mode. Main thread only, but for
/// <see cref="Wake"/>.
/// </summary>
internal sealed unsafe partial class X11Session : IDisposable
{
    // The screen saver is asked at most this often: each ask is a round trip to the server.
    private const double SaverCheckSeconds = 0.25;

    private readonly nint display;
    private readonly nint root;
    private readonly bool hasSaver;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double saverCheckedAt = double.NegativeInfinity;
    private bool saverOn;
    private bool disposed;

    // The input extension's opcode when raw button events are selected, else -1; and the left-button presses it
    // has reported, which raylib can miss (see RaylibInput).
    private readonly int inputOpcode = -1;

    // Written by Wake from any thread and watched by WaitForNews: an eventfd, so a wake is one write and never blocks.
    private readonly Lock wakeGate = new();
    private int wakeFd = -1;

    private X11Session(nint display, nint window)
    {
        this.display = display;
        Window = window;
        root = X11.XDefaultRootWindow(display);
        try
        {
            hasSaver = X11.XScreenSaverQueryExtension(display, out _, out _) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            hasSaver = false;
        }

        X11.XSelectInput(display, window, (nint)(X11.VisibilityChangeMask | X11.StructureNotifyMask));
        inputOpcode = SelectRawPresses(display, root);
        X11.XFlush(display);
        DrawingConnection = FindDrawingConnection(X11.XConnectionNumber(display));
        wakeFd = X11.EventFd(0, X11.EventFdNonBlocking | X11.EventFdCloseOnExec);
    }

    /// <summary>The X window raylib opened.</summary>
    public nint Window { get; }

    /// <summary>Unmapped by someone (hidden, withdrawn, or iconified by a window manager that unmaps).</summary>
    public bool Unmapped { get; private set; }

    /// <summary>Every pixel of the window is covered by other windows (only a window manager without a compositor tells).</summary>
    public bool FullyCovered { get; private set; }

    /// <summary>Opens a connection and finds this process's window on it; null where there is no X11 (or no window of ours).</summary>
    public static X11Session? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            IgnoreErrors();
            nint display = X11.XOpenDisplay(0);
            if (display == 0)
            {
                return null;
            }

            nint window = FindOwnWindow(display, X11.XDefaultRootWindow(display), Environment.ProcessId, depth: 0);
            if (window == 0)
            {
                X11.XCloseDisplay(display);
                return null;
            }

            return new X11Session(display, window);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Left-button presses anywhere on the display so far, as the input extension reports them; null without it.</summary>
    public long? RawLeftPresses => inputOpcode < 0 ? null : rawLeftPresses;

    /// <summary>Right-button presses anywhere on the display so far, as the input extension reports them; null without it.</summary>
    public long? RawRightPresses => inputOpcode < 0 ? null : rawRightPresses;

    private long rawLeftPresses;
    private long rawRightPresses;

    /// <summary>Where the pointer is in the window now, and whether it is inside it.</summary>
    public (int X, int Y, bool Inside) PointerInWindow(int width, int height)
    {
        if (X11.XQueryPointer(display, Window, out _, out _, out _, out _, out int x, out int y, out _) == 0)
        {
            return (0, 0, false);
        }

        return (x, y, x >= 0 && y >= 0 && x < width && y < height);
    }

    /// <summary>Reads what the display said since the last look; true when anything about the window changed.</summary>
    public bool Drain()
    {
        bool changed = false;
        while (X11.XPending(display) > 0)
        {
            X11.XNextEvent(display, out X11.XEvent e);
            if (e.Type == X11.GenericEvent && inputOpcode >= 0 && e.Extension == inputOpcode)
            {
                CountRawPress(ref e);
                continue;
            }

            changed |= Apply(e);
        }

        return changed;
    }

    /// <summary>Whether the screen saver is on (a locked screen shows it), asked a few times a second at most.</summary>
    public bool ScreenSaverOn()
    {
        if (!hasSaver)
        {
            return false;
        }

        double now = clock.Elapsed.TotalSeconds;
        if (now - saverCheckedAt >= SaverCheckSeconds)
        {
            saverCheckedAt = now;
            var info = default(X11.XScreenSaverInfo);
            saverOn = X11.XScreenSaverQueryInfo(display, root, ref info) != 0 && info.State == X11.ScreenSaverOn;
        }

        return saverOn;
    }

    /// <summary>
    /// The socket raylib's own connection to the display reads from, found once: the one other socket of the
    /// process whose peer is an X server. -1 where it cannot be told apart.
    /// </summary>
    public int DrawingConnection { get; private set; } = -1;

    /// <summary>What woke <see cref="WaitForNews"/>.</summary>
    public enum News
    {
        None,
        Window,
        Input,
        Woken,
    }

    /// <summary>
    /// Sleeps up to <paramref name="timeout"/>, waking early when the display sends this connection anything
    /// (<see cref="News.Window"/>), has something for raylib's (<see cref="News.Input"/>, when
    /// <paramref name="watchInput"/> and that connection is known), or another thread called <see cref="Wake"/>
    /// (<see cref="News.Woken"/>).
    /// </summary>
    public News WaitForNews(TimeSpan timeout, bool watchInput = false)
    {
        if (X11.XPending(display) > 0)
        {
            return News.Window;
        }

        bool input = watchInput && DrawingConnection >= 0;
        // A descriptor of -1 is left out by poll, so a missing one needs no other case.
        X11.PollFd* fds = stackalloc X11.PollFd[3];
        fds[0] = new X11.PollFd { Fd = X11.XConnectionNumber(display), Events = 1 };
        fds[1] = new X11.PollFd { Fd = wakeFd, Events = 1 };
        fds[2] = new X11.PollFd { Fd = input ? DrawingConnection : -1, Events = 1 };
        if (X11.Poll(fds, 3u, Math.Max(0, (int)Math.Ceiling(timeout.TotalMilliseconds))) <= 0)
        {
            return News.None;
        }

        if (fds[1].Revents != 0)
        {
            ulong count;
            _ = X11.Read(wakeFd, &count, sizeof(ulong));
            return News.Woken;
        }

        return fds[2].Revents != 0 ? News.Input : News.Window;
    }

    /// <summary>Ends a <see cref="WaitForNews"/> in progress, or the next one. Safe from any thread, also after <see cref="Dispose"/>.</summary>
    public void Wake()
    {
        lock (wakeGate)
        {
            if (wakeFd >= 0)
            {
                ulong one = 1;
                _ = X11.Write(wakeFd, &one, sizeof(ulong));
            }
        }
    }

    private static int FindDrawingConnection(int own)
    {
        int found = -1;
        try
        {
            foreach (string entry in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
            {
                if (!int.TryParse(Path.GetFileName(entry), out int fd) || fd == own || !IsXConnection(fd))
                {
                    continue;
                }

                if (found >= 0)
                {
                    // Two candidates: guessing could wake on the wrong one, so neither is used.
                    return -1;
                }

                found = fd;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }

        return found;
    }

    private static bool IsXConnection(int fd)
    {
        // sockaddr_un: a two-byte family (1, local) and the path, "@/tmp/.X11-unix/X0" or "/tmp/.X11-unix/X0".
        byte* address = stackalloc byte[112];
        uint length = 112;
        if (X11.GetPeerName(fd, address, ref length) != 0 || length <= 2 || address[0] != 1 || address[1] != 0)
        {
            return false;
        }

        var path = new ReadOnlySpan<byte>(address + 2, (int)Math.Min(length - 2, 110));
        return path.IndexOf("/.X11-unix/X"u8) >= 0;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        lock (wakeGate)
        {
            if (wakeFd >= 0)
            {
                _ = X11.Close(wakeFd);
                wakeFd = -1;
            }
        }

        X11.XCloseDisplay(display);
    }

    // A raw press of button 1 or 3 (the detail at offset 56 of the raw event); any other is not counted.
    private void CountRawPress(ref X11.XEvent e)
    {
        if (e.EvType != X11.XIRawButtonPress)
        {
            return;
        }

        fixed (X11.XEvent* cookie = &e)
        {
            if (X11.XGetEventData(display, cookie) == 0)
            {
                return;
            }

            int button = cookie->Data != 0 ? *(int*)(cookie->Data + 56) : 0;
            if (button == 1)
            {
                rawLeftPresses++;
            }
            else if (button == 3)
            {
                rawRightPresses++;
            }

            X11.XFreeEventData(display, cookie);
        }
    }

    // Raw events come to any client that asks, on the root window, whoever has the pointer; -1 without XInput 2.
    private static int SelectRawPresses(nint display, nint root)
    {
        try
        {
            if (X11.XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                return -1;
            }

            int major = 2, minor = 0;
            if (X11.XIQueryVersion(display, ref major, ref minor) != 0)
            {
                return -1;
            }

            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[X11.XIRawButtonPress >> 3] |= (byte)(1 << (X11.XIRawButtonPress & 7));
            var mask = new X11.XIEventMask { DeviceId = X11.XIAllMasterDevices, MaskLength = 4, Mask = bits };
            return X11.XISelectEvents(display, root, &mask, 1) == 0 ? opcode : -1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }

    private bool Apply(in X11.XEvent e)
    {
        switch (e.Type)
        {
            case X11.VisibilityNotify when e.Window32 == Window:
                bool covered = e.VisibilityState == X11.VisibilityFullyObscured;
                bool changed = covered != FullyCovered;
                FullyCovered = covered;
                return changed;
            case X11.UnmapNotify when e.Window40 == Window:
                Unmapped = true;
                return true;
            case X11.MapNotify when e.Window40 == Window:
                Unmapped = false;
                return true;
            case X11.PropertyNotify when e.Window32 == Window && e.Pad[5] == timeAtom && timeAtom != 0:
                serverTime = (nint)e.Pad[6];
                return false;
            case X11.ConfigureNotify or X11.MapNotify or X11.UnmapNotify or X11.PropertyNotify when e.Window32 == root:
                // Another window moved, came, went or changed state (a property of the root names the stacking):
                // what covers the desktop wallpaper is worth a fresh look.
                coverageStale = true;
                return true;
            default:
                return false;
        }
    }

    // raylib's window carries this process's id (_NET_WM_PID); top-level windows are the root's children, or
    // their children once a window manager has framed them.
    private static nint FindOwnWindow(nint display, nint parent, int pid, int depth)
    {
        nint pidAtom = X11.XInternAtom(display, "_NET_WM_PID", 0);
        if (X11.XQueryTree(display, parent, out _, out _, out nint* children, out uint count) == 0)
        {
            return 0;
        }

        try
        {
            for (uint i = 0; i < count; i++)
            {
                nint[] owner = X11.GetProperty(display, children[i], pidAtom, X11.XaCardinal);
                if (owner.Length == 1 && owner[0] == pid)
                {
                    return children[i];
                }
            }

            if (depth < 2)
            {
                for (uint i = 0; i < count; i++)
                {
                    nint found = FindOwnWindow(display, children[i], pid, depth + 1);
                    if (found != 0)
                    {
                        return found;
                    }
                }
            }

            return 0;
        }
        finally
        {
            if (children != null)
            {
                X11.XFree((nint)children);
            }
        }
    }

    // Xlib's default answer to a protocol error (a window gone between two calls, say) is to end the process.
    private static void IgnoreErrors() => X11.XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&OnXError);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(nint display, nint error) => 0;
}
