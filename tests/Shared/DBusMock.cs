using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Wallmate.Testing;

/// <summary>
/// A python3-dbusmock service on a private bus (a template such as "upower" or "logind", or a bare mock object),
/// and a connection of the test's own to drive it: set properties (which emits PropertiesChanged), emit signals,
/// call its Mock methods.
/// </summary>
public sealed class DBusMock : IDisposable
{
    public const string Python = "/usr/bin/python3";

    private readonly Process process;

    private DBusMock(Process process, DBusConnection driver)
    {
        this.process = process;
        Driver = driver;
    }

    public DBusConnection Driver { get; }

    /// <summary>Why mocks cannot run here, or null when they can.</summary>
    public static string? Unavailable()
    {
        if (!File.Exists(Python))
        {
            return Python + " is missing";
        }

        using var probe = Process.Start(new ProcessStartInfo(Python, ["-c", "import dbusmock"]) { RedirectStandardError = true, UseShellExecute = false })!;
        probe.WaitForExit();
        return probe.ExitCode == 0 ? null : "python3-dbusmock is not installed";
    }

    /// <summary>Starts the mock on <paramref name="busAddress"/> (as the system bus when <paramref name="system"/>) and waits until it owns <paramref name="name"/>.</summary>
    public static async Task<DBusMock> StartAsync(string busAddress, bool system, string name, params string[] arguments)
    {
        var start = new ProcessStartInfo(Python) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-m");
        start.ArgumentList.Add("dbusmock");
        start.ArgumentList.Add(system ? "--system" : "--session");
        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment[system ? "DBUS_SYSTEM_BUS_ADDRESS" : "DBUS_SESSION_BUS_ADDRESS"] = busAddress;
        Process process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var driver = new DBusConnection(busAddress);
        await driver.ConnectAsync();
        var mock = new DBusMock(process, driver);
        var watch = Stopwatch.StartNew();
        while (!await mock.HasOwnerAsync(name))
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(15) || process.HasExited)
            {
                mock.Dispose();
                throw new InvalidOperationException($"dbusmock did not take {name}");
            }

            await Task.Delay(20);
        }

        return mock;
    }

    public Task<bool> HasOwnerAsync(string name)
    {
        MessageWriter writer = Driver.GetMessageWriter();
        writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameHasOwner", "s");
        writer.WriteString(name);
        return Driver.CallMethodAsync(writer.CreateMessage(), static (m, _) => m.GetBodyReader().ReadBool(), null);
    }

    public Task SetPropertyAsync(string service, string path, string iface, string property, VariantValue value) =>
        CallAsync(service, path, "org.freedesktop.DBus.Properties", "Set", "ssv", (ref MessageWriter w) =>
        {
            w.WriteString(iface);
            w.WriteString(property);
            w.WriteVariant(value);
        });

    /// <summary>Emits a signal from the mock's object, as the service would.</summary>
    public Task EmitAsync(string service, string path, string iface, string signal, string signature, params VariantValue[] args) =>
        CallAsync(service, path, "org.freedesktop.DBus.Mock", "EmitSignal", "sssav", (ref MessageWriter w) =>
        {
            w.WriteString(iface);
            w.WriteString(signal);
            w.WriteString(signature);
            w.WriteArray(args);
        });

    /// <summary>Writes a call's arguments; the writer is a struct, so it goes by reference.</summary>
    public delegate void WriteArguments(ref MessageWriter writer);

    public Task CallAsync(string service, string path, string iface, string member, string? signature, WriteArguments? args = null)
    {
        MessageWriter writer = Driver.GetMessageWriter();
        writer.WriteMethodCallHeader(service, path, iface, member, signature);
        args?.Invoke(ref writer);
        return Driver.CallMethodAsync(writer.CreateMessage());
    }

    public void Dispose()
    {
        Driver.Dispose();
        try
        {
            process.Kill();
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
    }
}
