using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Wallmate.Engine.Interop;

/// <summary>
/// The scene side's implementation of a host interface, named by the interface's full name.
/// The host calls <see cref="Invoke"/> with a method name; the proxy runs its public method of
/// that name on the host's calling thread, as work of the engine the proxy was made for (the one its maker
/// worked for), so a host thread that knows nothing of engines still reaches that engine's singletons (a trimmed
/// or ahead-of-time build keeps every proxy's public methods).
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)]
public abstract class HostProxy(string interfaceName)
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private readonly EngineRuntime? owner = EngineRuntime.Ambient;

    public string InterfaceName { get; } = interfaceName;

    /// <summary>Runs the proxy's public instance method called <paramref name="method"/>.</summary>
    public object? Invoke(string method, params object?[] args)
    {
        Type type = GetType();
        if (!Methods.TryGetValue((type, method), out MethodInfo? target))
        {
            target = type.GetMethod(method, BindingFlags.Public | BindingFlags.Instance);
            Methods.TryAdd((type, method), target);
        }

        if (target is null || target.GetParameters().Length != args.Length)
        {
            throw new HostInteropException($"{InterfaceName} has no method {method} taking {args.Length} argument(s)");
        }

        try
        {
            return owner is null ? target.Invoke(this, args) : owner.RunAsOwn(() => target.Invoke(this, args));
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
