using System.Collections.Concurrent;

namespace Wallmate.Engine.Interop;

/// <summary>
/// The host classes one engine's scene side can reach, by full name. A host (the real one, a stand-in or a
/// test's loopback) registers its classes before the scene side looks them up; each engine runtime has its own
/// (<see cref="EngineRuntime.HostClasses"/>, or <see cref="EngineOptions.HostClasses"/> to start with some), so
/// a host attached to one engine is not there for another. Safe from any thread.
/// </summary>
public sealed class HostClassRegistry
{
    private readonly ConcurrentDictionary<string, HostClass> classes = new(StringComparer.Ordinal);

    /// <summary>True when any host class is registered, that is, a host is attached.</summary>
    public bool HasHost => !classes.IsEmpty;

    public void Register(HostClass hostClass)
    {
        ArgumentNullException.ThrowIfNull(hostClass);
        classes[hostClass.FullName] = hostClass;
    }

    public void Unregister(string fullName) => classes.TryRemove(fullName, out _);

    /// <summary>Removes every registered class.</summary>
    public void Clear() => classes.Clear();

    /// <summary>Looks up a host class by its full name. Throws <see cref="HostInteropException"/> when none is registered.</summary>
    public HostClass FindClass(string fullName) =>
        classes.TryGetValue(fullName, out HostClass? found)
            ? found
            : throw new HostInteropException($"host class not found: {fullName}");
}
