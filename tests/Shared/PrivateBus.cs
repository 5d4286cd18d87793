using System.Diagnostics;

namespace Wallmate.Testing;

/// <summary>
/// A dbus-daemon of the test's own (session configuration, a socket in a temporary folder), standing in for the
/// system or session bus; null from <see cref="TryStart"/> with the reason when dbus-daemon is not installed.
/// </summary>
public sealed class PrivateBus : IDisposable
{
    private readonly Process daemon;

    private PrivateBus(Process daemon, string address)
    {
        this.daemon = daemon;
        Address = address;
    }

    public string Address { get; }

    public static PrivateBus? TryStart(out string reason)
    {
        var start = new ProcessStartInfo("dbus-daemon", ["--session", "--nofork", "--print-address"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            reason = "dbus-daemon is not installed (" + e.Message + ")";
            return null;
        }

        if (process is null)
        {
            reason = "dbus-daemon did not start";
            return null;
        }

        // Drained, so the daemon never blocks on a full pipe (it says, for one, that it may not raise its file limit).
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        string? address = process.StandardOutput.ReadLine();
        if (string.IsNullOrEmpty(address))
        {
            process.Kill();
            process.Dispose();
            reason = "dbus-daemon printed no address";
            return null;
        }

        reason = string.Empty;
        return new PrivateBus(process, address.Trim());
    }

    public void Dispose()
    {
        try
        {
            daemon.Kill();
            daemon.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }

        daemon.Dispose();
    }
}
