using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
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

    // The hooks are protected or public overrides; every component class keeps them (see Component).
    private const DynamicallyAccessedMemberTypes HookMethods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    public static ComponentHooks Of([DynamicallyAccessedMembers(HookMethods)] Type type)
    {
        if (!Cache.TryGetValue(type, out ComponentHooks hooks))
        {
            hooks = Find(type);
            Cache.TryAdd(type, hooks);
        }

        return hooks;
    }

    private static ComponentHooks Find([DynamicallyAccessedMembers(HookMethods)] Type type)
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

    private static bool Overrides([DynamicallyAccessedMembers(HookMethods)] Type type, string name)
    {
        MethodInfo? method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
