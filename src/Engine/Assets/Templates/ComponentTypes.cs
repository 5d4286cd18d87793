using System.Collections.Immutable;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Wallmate.Engine.Assets.Templates;

/// <summary>
/// Finds component classes by the name a template gives them: a simple class name ("ModleTrigger") or a
/// full one ("Wallmate.Engine.Tests.Probe"). It looks through every loaded assembly, and on a miss also
/// loads the assemblies the program references but has not touched yet (the runtime loads them lazily).
/// Only concrete <see cref="Component"/> classes with a public constructor without arguments count.
/// Each engine runtime has its own (<see cref="EngineRuntime.ComponentTypes"/>), so runtimes in one
/// process do not share what they have scanned. Thread-safe.
/// <para>A trimmed or ahead-of-time publish keeps the assemblies that hold components whole (TrimmerRootAssembly
/// in the app's project), since a template names its classes only in data; every component class keeps
/// what templates use by reflection through the annotation on <see cref="Component"/>.</para>
/// </summary>
public sealed class ComponentTypes
{
    private const string AssembliesKept = "the assemblies that hold components are kept whole by the publish, and each component class keeps its constructor, fields and properties through Component's annotation";

    private readonly Lock gate = new();
    private readonly HashSet<Assembly> scanned = [];
    private ImmutableDictionary<string, ImmutableArray<Type>> byName = ImmutableDictionary.Create<string, ImmutableArray<Type>>(StringComparer.Ordinal);

    /// <summary>
    /// The component class a name stands for. Null when no class has that name, or when several do
    /// (<paramref name="candidates"/> then lists them, so the caller can say which).
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = AssembliesKept)]
    [return: DynamicallyAccessedMembers(Component.ReflectedMembers)]
    public Type? Find(string name, out IReadOnlyList<Type> candidates)
    {
        ArgumentNullException.ThrowIfNull(name);
        ImmutableArray<Type> found = Lookup(name);
        if (found.IsDefaultOrEmpty)
        {
            LoadReferencedAssemblies();
            found = Lookup(name);
        }

        candidates = found.IsDefault ? [] : found;
        return candidates.Count == 1 ? candidates[0] : null;
    }

    /// <summary>Every component class a template could name, the program's not yet loaded assemblies included.</summary>
    internal IReadOnlyList<Type> All()
    {
        LoadReferencedAssemblies();
        ScanLoadedAssemblies();
        return [.. byName.Values.SelectMany(static types => types).Distinct().OrderBy(static type => type.FullName, StringComparer.Ordinal)];
    }

    private ImmutableArray<Type> Lookup(string name)
    {
        ScanLoadedAssemblies();
        return byName.TryGetValue(name, out ImmutableArray<Type> types) ? types : default;
    }

    private void ScanLoadedAssemblies()
    {
        Assembly[] loaded = AppDomain.CurrentDomain.GetAssemblies();
        lock (gate)
        {
            ImmutableDictionary<string, ImmutableArray<Type>>.Builder? builder = null;
            foreach (Assembly assembly in loaded)
            {
                if (!scanned.Add(assembly) || IsFramework(assembly.GetName()))
                {
                    continue;
                }

                builder ??= byName.ToBuilder();
                foreach (Type type in ComponentsIn(assembly))
                {
                    Add(builder, type.Name, type);
                    if (type.FullName is { } full && full != type.Name)
                    {
                        Add(builder, full, type);
                    }
                }
            }

            if (builder is not null)
            {
                byName = builder.ToImmutable();
            }
        }
    }

    private static void Add(ImmutableDictionary<string, ImmutableArray<Type>>.Builder builder, string key, Type type)
    {
        ImmutableArray<Type> list = builder.TryGetValue(key, out ImmutableArray<Type> existing) ? existing : [];
        if (!list.Contains(type))
        {
            builder[key] = list.Add(type);
        }
    }

    // A plain method rather than an iterator, so that the suppressions cover the code that does the reflection.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = AssembliesKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = AssembliesKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = AssembliesKept)]
    private static List<Type> ComponentsIn(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException partial)
        {
            types = partial.Types;
        }

        List<Type> components = [];
        foreach (Type? type in types)
        {
            if (type is { IsAbstract: false, IsGenericTypeDefinition: false } && type.IsSubclassOf(typeof(Component))
                && type.GetConstructor(Type.EmptyTypes) is not null)
            {
                components.Add(type);
            }
        }

        return components;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "a reference a trimmed build left out cannot be loaded and is skipped; those that hold components are kept whole")]
    private static void LoadReferencedAssemblies()
    {
        var pending = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        var seen = new HashSet<string>(pending.Select(static a => a.GetName().Name ?? string.Empty), StringComparer.Ordinal);
        while (pending.TryDequeue(out Assembly? assembly))
        {
            if (IsFramework(assembly.GetName()))
            {
                continue;
            }

            AssemblyName[] references;
            try
            {
                references = assembly.GetReferencedAssemblies();
            }
            catch (PlatformNotSupportedException)
            {
                // An ahead-of-time build cannot list references; every assembly it has is in its image, loaded already.
                return;
            }

            foreach (AssemblyName reference in references)
            {
                if (IsFramework(reference) || !seen.Add(reference.Name ?? string.Empty))
                {
                    continue;
                }

                try
                {
                    pending.Enqueue(Assembly.Load(reference));
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // A reference that is not deployed cannot hold a component we could create anyway.
                }
            }
        }
    }

    private static bool IsFramework(AssemblyName name) =>
        name.Name is null
        || name.Name.StartsWith("System", StringComparison.Ordinal)
        || name.Name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name.Name is "mscorlib" or "netstandard" or "WindowsBase";
}
