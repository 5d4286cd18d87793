namespace Wallmate.Host.Desktop;

/// <summary>
/// What the machine's power service says: whether it runs on battery, and the state and charge of its battery
/// (UPower's display device: state 1 charging, 2 discharging, 4 fully charged, 5 waiting to charge...).
/// </summary>
public readonly record struct PowerSupply(bool OnBattery, uint BatteryState, double Percentage)
{
    public const uint Charging = 1;
    public const uint FullyCharged = 4;

    /// <summary>The charging scene's state: 1 plugged in (not charging yet, or nothing to say), 2 charging, 3 full.</summary>
    public int ChargeType => BatteryState == FullyCharged || Percentage >= 100 ? 3 : BatteryState == Charging ? 2 : 1;
}
