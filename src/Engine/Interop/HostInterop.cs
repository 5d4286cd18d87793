using System.Collections.Concurrent;

namespace Wallmate.Engine.Interop;

/// <summary>
/// The registry of host classes. A host (the real one, a stand-in or a test's loopback) registers its
/// classes here by full name before the scene side looks them up. Process-wide, because the host
/// application is one per process.
/// </summary>
public static class HostInterop
{
    private static readonly ConcurrentDictionary<string, HostClass> Classes = new(StringComparer.Ordinal);

    /// <summary>True when any host class is registered, that is, a host is attached to this process.</summary>
    public static bool HasHost => !Classes.IsEmpty;

    public static void Register(HostClass hostClass)
    {
        ArgumentNullException.ThrowIfNull(hostClass);
        Classes[hostClass.FullName] = hostClass;
    }

    public static void Unregister(string fullName) => Classes.TryRemove(fullName, out _);

    /// <summary>Removes every registered class; for tests that attach a fresh host per case.</summary>
    public static void Clear() => Classes.Clear();

    /// <summary>Looks up a host class by its full name. Throws <see cref="HostInteropException"/> when none is registered.</summary>
    public static HostClass FindClass(string fullName) =>
        Classes.TryGetValue(fullName, out HostClass? found)
            ? found
            : throw new HostInteropException($"host class not found: {fullName}");
}
