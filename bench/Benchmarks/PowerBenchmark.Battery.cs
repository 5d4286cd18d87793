using Wallmate.Engine;
using Wallmate.Host.Desktop;
using Wallmate.Testing;

namespace Wallmate.Bench.Benchmarks;

/// <summary>
/// <c>battery_to_ac</c>: CPU per second of the focused window while UPower says the machine runs on battery against
/// on the charger (target at most 0.4), with python3-dbusmock's UPower on a private bus switching between them, the
/// desktop events lowering the rate, and the charging scene's switch off so both sides run the same scene.
/// </summary>
internal sealed partial class PowerBenchmark
{
    private const string UPower = "org.freedesktop.UPower";

    /// <summary>The ratio, best of three each side; null (with a line why) where dbus-daemon or dbusmock is missing.</summary>
    private static double? BatteryToAc(EngineRuntime runtime)
    {
        if (DBusMock.Unavailable() is { } missing)
        {
            Console.WriteLine("power: battery_to_ac skipped: " + missing);
            return null;
        }

        using PrivateBus? bus = PrivateBus.TryStart(out string reason);
        if (bus is null)
        {
            Console.WriteLine("power: battery_to_ac skipped: " + reason);
            return null;
        }

        using DBusMock upower = DBusMock.StartAsync(bus.Address, system: true, UPower, "--template", "upower", "-p", "{\"OnBattery\": false}").GetAwaiter().GetResult();
        using var buses = new DesktopBuses(bus.Address, null);
        var scenes = new Quiet();
        var events = new DesktopEvents(scenes, new SceneTakeovers(scenes), new DesktopSettings { ChargerShowsChargingScene = false }, rung => runtime.ActivityLimit = rung);
        using UPowerWatch? watch = UPowerWatch.StartAsync(buses, events.OnPower).GetAwaiter().GetResult();
        if (watch is null)
        {
            Console.WriteLine("power: battery_to_ac skipped: the UPower mock did not answer");
            return null;
        }

        double PerSecond(bool onBattery)
        {
            upower.SetPropertyAsync(UPower, UPowerWatch.ManagerPath, UPower, "OnBattery", onBattery).GetAwaiter().GetResult();
            RunUntil(runtime, () => events.Supply?.OnBattery == onBattery && runtime.Activity == (onBattery ? Engine.Backends.WindowActivity.Background : Engine.Backends.WindowActivity.Focused));
            RunFor(runtime, TimeSpan.FromSeconds(0.5));
            (double cpu, double wall) = Cost(() => RunFor(runtime, Phase));
            return cpu / wall;
        }

        double battery = double.MaxValue, ac = double.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            battery = Math.Min(battery, PerSecond(onBattery: true));
            ac = Math.Min(ac, PerSecond(onBattery: false));
        }

        runtime.ActivityLimit = Engine.Backends.WindowActivity.Focused;
        Console.WriteLine($"power: on battery {battery * 1000:F1} ms/s, on the charger {ac * 1000:F1} ms/s");
        return battery / ac;
    }

    private sealed class Quiet : IDesktopScenes
    {
        public string ActiveScene => "gamespace";

        public void ShowScene(string scene)
        {
        }

        public void Send(string text)
        {
        }
    }
}
