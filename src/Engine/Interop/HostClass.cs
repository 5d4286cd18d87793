namespace Wallmate.Engine.Interop;

/// <summary>A host class as the scene side sees it: a full name and static methods called by name.</summary>
public abstract class HostClass(string fullName)
{
    public string FullName { get; } = fullName;

    /// <summary>Calls a static method by name. Throws <see cref="HostInteropException"/> for an unknown method.</summary>
    public abstract object? CallStatic(string method, params object?[] args);
}
