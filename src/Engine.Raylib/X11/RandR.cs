using System.Runtime.InteropServices;

using Wallmate.Engine.Backends;

namespace Wallmate.Engine.Raylib;

/// <summary>
/// The X RandR calls the window needs: the monitors the server reports (a monitor may span part of an output,
/// or be driven by none) and whether any output is on at all. raylib's window system knows only outputs, so
/// monitors are read here.
/// </summary>
internal static unsafe partial class RandR
{
    public const int ScreenChangeNotify = 0;
    public const int ScreenChangeNotifyMask = 1;

    private const string Lib = "libXrandr.so.2";

    [StructLayout(LayoutKind.Sequential)]
    private struct MonitorInfo
    {
        public nint Name;
        public int Primary;
        public int Automatic;
        public int OutputCount;
        public int X;
        public int Y;
        public int Width;
        public int Height;
        public int WidthMm;
        public int HeightMm;
        public nint Outputs;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ScreenResources
    {
        public nuint Timestamp;
        public nuint ConfigTimestamp;
        public int CrtcCount;
        public nint Crtcs;
        public int OutputCount;
        public nint* Outputs;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct OutputInfo
    {
        public nuint Timestamp;
        public nint Crtc;
        public nint Name;
        public int NameLength;
        public nuint WidthMm;
        public nuint HeightMm;
        public ushort Connection;
    }

    /// <summary>Whether the server speaks RandR 1.5 (monitors); the event numbers it uses when it does.</summary>
    public static bool Available(nint display, out int eventBase)
    {
        eventBase = 0;
        try
        {
            return XRRQueryExtension(display, out eventBase, out _) != 0
                && XRRQueryVersion(display, out int major, out int minor) != 0
                && (major > 1 || (major == 1 && minor >= 5));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The server's monitors, in its order; empty without RandR 1.5.</summary>
    public static IReadOnlyList<MonitorArea> Monitors(nint display, nint root)
    {
        if (!Available(display, out _))
        {
            return [];
        }

        MonitorInfo* list = XRRGetMonitors(display, root, 1, out int count);
        if (list == null)
        {
            return [];
        }

        try
        {
            var result = new List<MonitorArea>(count);
            for (int i = 0; i < count; i++)
            {
                MonitorInfo m = list[i];
                string name = string.Empty;
                nint text = X11.XGetAtomName(display, m.Name);
                if (text != 0)
                {
                    name = Marshal.PtrToStringUTF8(text) ?? string.Empty;
                    X11.XFree(text);
                }

                if (m.Width > 0 && m.Height > 0)
                {
                    result.Add(new MonitorArea(name, m.Primary != 0, m.X, m.Y, m.Width, m.Height) { WidthMm = m.WidthMm, HeightMm = m.HeightMm });
                }
            }

            return result;
        }
        finally
        {
            XRRFreeMonitors(list);
        }
    }

    /// <summary>
    /// Whether some output is connected and on (has a CRTC): the window system places windows only on those,
    /// and with none it cannot make a window at all. True where RandR cannot tell.
    /// </summary>
    public static bool AnyOutputOn(nint display, nint root)
    {
        try
        {
            if (XRRQueryExtension(display, out _, out _) == 0)
            {
                return true;
            }

            ScreenResources* resources = XRRGetScreenResourcesCurrent(display, root);
            if (resources == null)
            {
                return true;
            }

            try
            {
                for (int i = 0; i < resources->OutputCount; i++)
                {
                    OutputInfo* output = XRRGetOutputInfo(display, resources, resources->Outputs[i]);
                    if (output == null)
                    {
                        continue;
                    }

                    // Connection 0 is "connected".
                    bool on = output->Connection == 0 && output->Crtc != 0;
                    XRRFreeOutputInfo(output);
                    if (on)
                    {
                        return true;
                    }
                }

                // A server without any CRTC has no working outputs to ask; the window system then falls back to the whole screen.
                return resources->CrtcCount == 0;
            }
            finally
            {
                XRRFreeScreenResources(resources);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [LibraryImport(Lib)]
    public static partial int XRRSelectInput(nint display, nint window, int mask);

    [LibraryImport(Lib)]
    private static partial int XRRQueryExtension(nint display, out int eventBase, out int errorBase);

    [LibraryImport(Lib)]
    private static partial int XRRQueryVersion(nint display, out int major, out int minor);

    [LibraryImport(Lib)]
    private static partial MonitorInfo* XRRGetMonitors(nint display, nint window, int getActive, out int count);

    [LibraryImport(Lib)]
    private static partial void XRRFreeMonitors(MonitorInfo* monitors);

    [LibraryImport(Lib)]
    private static partial ScreenResources* XRRGetScreenResourcesCurrent(nint display, nint window);

    [LibraryImport(Lib)]
    private static partial void XRRFreeScreenResources(ScreenResources* resources);

    [LibraryImport(Lib)]
    private static partial OutputInfo* XRRGetOutputInfo(nint display, ScreenResources* resources, nint output);

    [LibraryImport(Lib)]
    private static partial void XRRFreeOutputInfo(OutputInfo* info);
}
