using System.Collections.Concurrent;
using System.Reflection;

namespace Wallmate.Engine;

/// <summary>
/// Which per-frame hooks a component type overrides, found once per type, so that the frame loop
/// calls only the components that do something in a phase.
/// </summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    ApplicationPaused = 4,
    ImageFilter = 8,
    ImmediatePass = 16,
}

internal static class ComponentHookCache
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks Of(Type type) => Cache.GetOrAdd(type, Find);

    private static ComponentHooks Find(Type type)
    {
        ComponentHooks hooks = ComponentHooks.None;
        if (Overrides(type, "OnFrame"))
        {
            hooks |= ComponentHooks.Frame;
        }

        if (Overrides(type, "OnLateFrame"))
        {
            hooks |= ComponentHooks.LateFrame;
        }

        if (Overrides(type, "OnApplicationPaused"))
        {
            hooks |= ComponentHooks.ApplicationPaused;
        }

        if (Overrides(type, "OnImageFilter"))
        {
            hooks |= ComponentHooks.ImageFilter;
        }

        if (Overrides(type, "OnImmediatePass"))
        {
            hooks |= ComponentHooks.ImmediatePass;
        }

        return hooks;
    }

    private static bool Overrides(Type type, string name)
    {
        MethodInfo? method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
