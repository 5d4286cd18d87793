using Wallmate.Host.Desktop;
using Wallmate.Host.Tests.Support;

namespace Wallmate.Host.Tests;

public sealed class DesktopBusesTests : IDisposable
{
    private readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    [SkippableFact]
    public async Task One_connection_per_bus_is_opened_on_the_first_request_and_shared()
    {
        using PrivateBus? bus = PrivateBus.TryStart(out string reason);
        Skip.If(bus is null, reason);
        using var buses = new DesktopBuses(bus.Address, bus.Address);
        Assert.DoesNotContain(log.Infos, m => m.StartsWith("D-Bus: connected", StringComparison.Ordinal));

        var first = await buses.ConnectAsync(DesktopBus.System, "the charger switch");
        var second = await buses.ConnectAsync(DesktopBus.System, "the lock watch");
        var session = await buses.ConnectAsync(DesktopBus.Session, "the screen saver watch");

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.NotNull(session);
        Assert.NotSame(first, session);
        Assert.Single(log.Infos, m => m.StartsWith("D-Bus: connected to the system bus as :", StringComparison.Ordinal));
        Assert.Single(log.Infos, m => m.StartsWith("D-Bus: connected to the session bus as :", StringComparison.Ordinal));
    }

    public static TheoryData<string?> MissingBuses => new() { null, string.Empty, "unix:path=/nonexistent/wallmate-test-bus", "no-such-transport:x=1" };

    [Theory]
    [MemberData(nameof(MissingBuses))]
    public async Task A_missing_bus_is_one_line_per_feature_and_no_connection(string? address)
    {
        using var buses = new DesktopBuses(address, address);

        Assert.Null(await buses.ConnectAsync(DesktopBus.System, "the charger switch"));
        Assert.Null(await buses.ConnectAsync(DesktopBus.System, "the sleep watch"));

        Assert.Single(log.Infos, m => m == "D-Bus: the charger switch is off: no system bus");
        Assert.Single(log.Infos, m => m == "D-Bus: the sleep watch is off: no system bus");
        Assert.Empty(log.Errors);
    }

    [SkippableFact]
    public async Task After_dispose_no_bus_is_handed_out()
    {
        using PrivateBus? bus = PrivateBus.TryStart(out string reason);
        Skip.If(bus is null, reason);
        var buses = new DesktopBuses(bus.Address, null);
        Assert.NotNull(await buses.ConnectAsync(DesktopBus.System, "the charger switch"));
        buses.Dispose();

        Assert.Null(await buses.ConnectAsync(DesktopBus.System, "the charger switch"));
    }
}
