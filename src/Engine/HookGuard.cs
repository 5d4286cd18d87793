using Wallmate.Engine.Logging;

namespace Wallmate.Engine;

/// <summary>
/// Calls one component's hook so that its failure stays its own: the exception is logged with the
/// component's type, the hook's name and the object's name, and the caller goes on with the next
/// component. The bodies are static lambdas and their argument travels beside them, so a call
/// allocates nothing unless the hook throws.
/// </summary>
internal static class HookGuard
{
    public static void Run<TComponent>(TComponent component, string hook, Action<TComponent> body)
        where TComponent : Component
    {
        try
        {
            body(component);
        }
        catch (Exception e)
        {
            Report(component, hook, e);
        }
    }

    public static void Run<TComponent, TArg>(TComponent component, string hook, in TArg arg, Body<TComponent, TArg> body)
        where TComponent : Component
    {
        try
        {
            body(component, in arg);
        }
        catch (Exception e)
        {
            Report(component, hook, e);
        }
    }

    /// <summary>A hook that takes an argument, passed by reference so that a large one is not copied.</summary>
    public delegate void Body<in TComponent, TArg>(TComponent component, in TArg arg);

    // A component being torn down may have lost its object; the report must not throw in its turn.
    private static void Report(Component component, string hook, Exception e) =>
        Log.Exception(e, $"{component.GetType().Name}.{hook} on '{component.SceneObject?.Name}'");
}
