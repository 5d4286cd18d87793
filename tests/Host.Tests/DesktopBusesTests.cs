/*
 * Tests DesktopBuses, which is given a system and a session bus address and connects to a bus only
 * when a feature asks for it. ConnectAsync returns the shared connection or null, and takes the
 * feature's name so that the log can say what is off. Tests that need a live bus start a private
 * one and are skipped, with the reason, where that fails; the others use addresses at which no bus
 * can be reached.
 */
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
        // One daemon plays both buses. The two connections must still differ below, so they are
        // kept per bus and not per address.
        using var buses = new DesktopBuses(bus.Address, bus.Address);
        Assert.DoesNotContain(log.Infos, m => m.StartsWith("D-Bus: connected", StringComparison.Ordinal));

        var first = await buses.ConnectAsync(DesktopBus.System, "the charger switch");
        var second = await buses.ConnectAsync(DesktopBus.System, "the lock watch");
        var session = await buses.ConnectAsync(DesktopBus.Session, "the screen saver watch");

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.NotNull(session);
        Assert.NotSame(first, session);
        // Two requests for the system bus, but one line, since the second reused the connection.
        // The colon begins the unique name a bus gives each connection.
        Assert.Single(log.Infos, m => m.StartsWith("D-Bus: connected to the system bus as :", StringComparison.Ordinal));
        Assert.Single(log.Infos, m => m.StartsWith("D-Bus: connected to the session bus as :", StringComparison.Ordinal));
    }

    /// <summary>
    /// No address, an empty one, a socket that does not exist and an unknown transport must all end
    /// the same way: null and no exception.
    /// </summary>
    public static TheoryData<string?> MissingBuses => new() { null, string.Empty, "unix:path=/nonexistent/wallmate-test-bus", "no-such-transport:x=1" };

    [Theory]
    [MemberData(nameof(MissingBuses))]
    public async Task A_missing_bus_is_one_line_per_feature_and_no_connection(string? address)
    {
        using var buses = new DesktopBuses(address, address);

        // Both features ask for the same missing bus, and each must get its own line, or the log
        // would not show that the second is off too.
        Assert.Null(await buses.ConnectAsync(DesktopBus.System, "the charger switch"));
        Assert.Null(await buses.ConnectAsync(DesktopBus.System, "the sleep watch"));

        Assert.Single(log.Infos, m => m == "D-Bus: the charger switch is off: no system bus");
        Assert.Single(log.Infos, m => m == "D-Bus: the sleep watch is off: no system bus");
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The second value is the path MissingSocket reports, or null where it leaves the address
    /// alone. It reports only a single unix address that is nothing but an absolute, unescaped path
    /// with nothing at it.
    /// </summary>
    [Theory]
    [InlineData("unix:path=/nonexistent/wallmate-test-bus", "/nonexistent/wallmate-test-bus")]
    [InlineData("unix:path=/tmp", null)] // there, even though not a socket: the library says what is wrong with it
    [InlineData("unix:path=/nonexistent/a,guid=1", null)] // more than a path: left to the library
    [InlineData("unix:path=/nonexistent/a;unix:path=/nonexistent/b", null)] // several addresses to try
    [InlineData("unix:path=/nonexistent/with%20escape", null)]
    [InlineData("unix:abstract=/nonexistent", null)]
    [InlineData("unix:path=relative", null)]
    [InlineData("tcp:host=127.0.0.1,port=1", null)]
    public void An_address_of_one_plain_socket_path_that_is_not_there_is_told_without_a_connection(string address, string? missing) =>
        Assert.Equal(missing, DesktopBuses.MissingSocket(address));

    [Fact]
    public async Task A_bus_whose_socket_is_not_there_is_logged_as_not_reached_with_the_path()
    {
        using var buses = new DesktopBuses("unix:path=/nonexistent/wallmate-test-bus", null);

        Assert.Null(await buses.ConnectAsync(DesktopBus.System, "the charger switch"));

        Assert.Single(log.Infos, m => m == "D-Bus: the system bus cannot be reached (no socket at /nonexistent/wallmate-test-bus)");
    }

    [SkippableFact]
    public async Task After_dispose_no_bus_is_handed_out()
    {
        using PrivateBus? bus = PrivateBus.TryStart(out string reason);
        Skip.If(bus is null, reason);
        var buses = new DesktopBuses(bus.Address, null);
        // A connection is opened first, so the null after Dispose cannot come from a bus that was
        // never reachable.
        Assert.NotNull(await buses.ConnectAsync(DesktopBus.System, "the charger switch"));
        buses.Dispose();

        Assert.Null(await buses.ConnectAsync(DesktopBus.System, "the charger switch"));
    }
}
