namespace Wallmate.Engine.Animation;

/// <summary>
/// Moves the driver to <see cref="To"/> when <see cref="Trigger"/> is set while it is in <see cref="From"/>
/// (null: in any state).
/// </summary>
public sealed record AnimationTransition(string? From, string Trigger, string To)
{
    /// <summary>True when the transition may fire while the driver is in <paramref name="state"/>.</summary>
    public bool LeavesFrom(string state) => From is null || From == state;
}
