namespace Wallmate.Engine.Interop;

/// <summary>
/// The host classes as the scene side reaches them: a view onto the registry of the engine the calling code
/// works for (<see cref="EngineRuntime.Ambient"/>, its <see cref="EngineRuntime.HostClasses"/>), so a host
/// registers with the engine it serves and engines side by side each have their own. Code that works for no
/// engine sees a registry of its own, which no engine looks at.
/// </summary>
public static class HostInterop
{
    private static readonly HostClassRegistry WithoutEngine = new();

    /// <summary>True when a host class is registered with the calling code's engine, that is, a host is attached to it.</summary>
    public static bool HasHost => Registry.HasHost;

    private static HostClassRegistry Registry => EngineRuntime.Ambient?.HostClasses ?? WithoutEngine;

    public static void Register(HostClass hostClass) => Registry.Register(hostClass);

    public static void Unregister(string fullName) => Registry.Unregister(fullName);

    /// <summary>Removes every class registered with the calling code's engine.</summary>
    public static void Clear() => Registry.Clear();

    /// <summary>Looks up a host class by its full name. Throws <see cref="HostInteropException"/> when none is registered.</summary>
    public static HostClass FindClass(string fullName) => Registry.FindClass(fullName);
}
