using Tmds.DBus.Protocol;

namespace Wallmate.Host.Desktop;

/// <summary>
/// Follows UPower on the system bus: whether the machine runs on battery, and its battery's state and charge.
/// Without the bus or the service it is off after one line; a value of the wrong type is ignored with one line.
/// </summary>
public sealed class UPowerWatch : IDisposable
{
    public const string Service = "org.freedesktop.UPower";
    public const string ManagerPath = "/org/freedesktop/UPower";
    public const string DisplayDevicePath = "/org/freedesktop/UPower/devices/DisplayDevice";
    public const string DeviceInterface = "org.freedesktop.UPower.Device";
    private const string What = "UPower";

    private readonly Lock gate = new();
    private readonly List<IDisposable> watches = [];
    private readonly Action<PowerSupply> changed;
    private PowerSupply supply;
    private bool published;

    private UPowerWatch(Action<PowerSupply> changed) => this.changed = changed;

    /// <summary>The supply as last read.</summary>
    public PowerSupply Supply
    {
        get
        {
            lock (gate)
            {
                return supply;
            }
        }
    }

    /// <summary>
    /// Starts following UPower; <paramref name="changed"/> hears the supply at once and on every change, on the
    /// bus's thread. Null when the bus or the service is missing (one line says which, and what is off).
    /// </summary>
    public static async Task<UPowerWatch?> StartAsync(DesktopBuses buses, Action<PowerSupply> changed)
    {
        ArgumentNullException.ThrowIfNull(buses);
        ArgumentNullException.ThrowIfNull(changed);
        const string feature = "the charger and battery watch";
        DBusConnection? bus = await buses.ConnectAsync(DesktopBus.System, feature).ConfigureAwait(false);
        if (bus is null)
        {
            return null;
        }

        if (!await DBusCalls.IsPresentAsync(bus, Service).ConfigureAwait(false))
        {
            Log.Info($"D-Bus: {feature} is off: no UPower on the system bus");
            return null;
        }

        var watch = new UPowerWatch(changed);
        try
        {
            // Watch first, then read, so a change between the two is not lost.
            watch.watches.Add(await DBusCalls.WatchPropertiesAsync(bus, Service, ManagerPath, Service, What, watch.Apply).ConfigureAwait(false));
            watch.watches.Add(await DBusCalls.WatchPropertiesAsync(bus, Service, DisplayDevicePath, DeviceInterface, What, watch.Apply).ConfigureAwait(false));
            Dictionary<string, VariantValue> manager = await DBusCalls.GetAllAsync(bus, Service, ManagerPath, Service).ConfigureAwait(false);
            Dictionary<string, VariantValue> device;
            try
            {
                device = await DBusCalls.GetAllAsync(bus, Service, DisplayDevicePath, DeviceInterface).ConfigureAwait(false);
            }
            catch (Exception e) when (DBusCalls.IsMissingService(e))
            {
                // A machine without a battery: the charger state alone still counts.
                device = [];
            }

            watch.Apply(manager, device, force: true);
            return watch;
        }
        catch (Exception e) when (DBusCalls.IsPeerFailure(e))
        {
            watch.Dispose();
            Log.Info($"D-Bus: {feature} is off: no UPower on the system bus ({DBusCalls.Describe(e)})");
            return null;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            foreach (IDisposable w in watches)
            {
                w.Dispose();
            }

            watches.Clear();
        }
    }

    private void Apply(Dictionary<string, VariantValue> properties) => Apply(properties, properties, force: false);

    private void Apply(Dictionary<string, VariantValue> manager, Dictionary<string, VariantValue> device, bool force)
    {
        PowerSupply now;
        lock (gate)
        {
            PowerSupply was = supply;
            bool onBattery = DBusCalls.Bool(manager, "OnBattery", What) ?? supply.OnBattery;
            uint? state = DBusCalls.UInt32(device, "State", What);
            if (state > 6)
            {
                Log.Error($"D-Bus: {What}: a battery State of {state} (beyond 6) was ignored");
                state = null;
            }

            double? percentage = DBusCalls.Double(device, "Percentage", What);
            if (percentage is < 0 or > 100)
            {
                Log.Error($"D-Bus: {What}: a battery Percentage of {percentage} (outside 0 to 100) was ignored");
                percentage = null;
            }

            supply = new PowerSupply(onBattery, state ?? supply.BatteryState, percentage ?? supply.Percentage);
            if (!force && published && supply == was)
            {
                return;
            }

            published = true;
            now = supply;
        }

        changed(now);
    }
}
