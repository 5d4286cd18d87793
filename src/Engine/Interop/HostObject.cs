namespace Wallmate.Engine.Interop;

/// <summary>
/// An object that lives on the host's side of the interop. The scene side reaches it only by
/// method name with plain arguments, the way it would reach an object of another runtime.
/// </summary>
public abstract class HostObject
{
    /// <summary>Calls an instance method by name. Throws <see cref="HostInteropException"/> for an unknown method.</summary>
    public abstract object? Call(string method, params object?[] args);
}
