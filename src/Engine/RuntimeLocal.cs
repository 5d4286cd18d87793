using System.Runtime.CompilerServices;

namespace Wallmate.Engine;

/// <summary>
/// A static value that belongs to an engine runtime rather than to the process: the scene side's
/// singletons keep their state in these, so that a fresh engine (each test makes one) starts from fresh
/// singletons and nothing has to reset them by hand. Code sees the value of the engine it works for
/// (<see cref="EngineRuntime.Ambient"/>): on a main thread its engine's, on another thread the engine the work
/// came from (flowed with the execution context, or entered through <see cref="EngineRuntime.RunAsOwn"/>);
/// code that works for no engine sees one value of its own. A value is made by the given factory on first use
/// in each engine.
/// </summary>
/// <typeparam name="T">The value's type; for a singleton not made yet, a nullable reference.</typeparam>
public sealed class RuntimeLocal<T>
{
    private readonly Func<T> initial;
    private readonly ConditionalWeakTable<EngineRuntime, StrongBox<T>> byRuntime = [];
    private readonly Lock gate = new();
    private StrongBox<T>? withoutRuntime;

    /// <param name="initial">Makes the value an engine starts with.</param>
    public RuntimeLocal(Func<T> initial)
    {
        ArgumentNullException.ThrowIfNull(initial);
        this.initial = initial;
    }

    /// <summary>A value that starts as the type's default (null for a singleton not made yet).</summary>
    public RuntimeLocal()
        : this(static () => default!)
    {
    }

    public T Value
    {
        get => Box().Value!;
        set => Box().Value = value;
    }

    private StrongBox<T> Box()
    {
        EngineRuntime? owner = EngineRuntime.Ambient;
        if (owner is not null && byRuntime.TryGetValue(owner, out StrongBox<T>? box))
        {
            return box;
        }

        lock (gate)
        {
            if (owner is null)
            {
                return withoutRuntime ??= new StrongBox<T>(initial());
            }

            if (!byRuntime.TryGetValue(owner, out box))
            {
                box = new StrongBox<T>(initial());
                byRuntime.Add(owner, box);
            }

            return box;
        }
    }
}
