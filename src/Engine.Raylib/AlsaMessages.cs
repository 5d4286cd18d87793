using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Wallmate.Engine.Raylib;

/// <summary>
/// Keeps the ALSA library's own error lines off the console while the audio device is opened: on a machine
/// without a sound card it prints some forty of them before the device gives up, and the program's own one
/// line says all a user needs. ALSA is loaded once per process, so the handler set here is the one the audio
/// back end's copy uses.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    private const string Lib = "libasound.so.2";

    /// <summary>Runs <paramref name="open"/> with ALSA's error lines silenced; where there is no ALSA it just runs.</summary>
    public static void Silenced(Action open)
    {
        bool silenced = Set((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
        try
        {
            open();
        }
        finally
        {
            if (silenced)
            {
                Set(0);
            }
        }
    }

    private static bool Set(nint handler)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            return snd_lib_error_set_handler(handler) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // ALSA's handler takes a printf format and its arguments after these; none of them is read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }

    [LibraryImport(Lib)]
    private static partial int snd_lib_error_set_handler(nint handler);
}
