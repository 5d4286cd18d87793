using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using Wallmate.Engine.Imaging;

namespace Wallmate.Engine.Assets.Templates;

/// <summary>
/// Makes the list or the array a template's array value fills, for a member's element type. An
/// ahead-of-time build has a constructor for a List&lt;T&gt; only where its code makes that list, and a
/// member's type is only data to it, so the list is made by code of this class instead: a reference type's
/// through the code shared by every reference type, a value type's by code written out for it here, for
/// each value type a template value can be.
/// </summary>
internal abstract class TemplateCollections
{
    private static readonly ConcurrentDictionary<Type, TemplateCollections> Made = new(
    [
        Entry<bool>(), Entry<sbyte>(), Entry<byte>(), Entry<short>(), Entry<ushort>(), Entry<int>(), Entry<uint>(), Entry<long>(), Entry<ulong>(),
        Entry<float>(), Entry<double>(), Entry<Vector2>(), Entry<Vector3>(), Entry<Vector4>(), Entry<Color32>(),
    ]);

    public abstract IList NewList();

    public abstract IList NewArray(int length);

    /// <summary>
    /// The collections of <paramref name="element"/>; false, with the reason, for a value type this build
    /// has no code for (an enum or a nullable value, in an ahead-of-time build).
    /// </summary>
    public static bool TryFor(Type element, [NotNullWhen(true)] out TemplateCollections? collections, out string? problem)
    {
        problem = null;
        if (Made.TryGetValue(element, out collections))
        {
            return true;
        }

        if (!element.IsValueType || RuntimeFeature.IsDynamicCodeSupported)
        {
            collections = Made.GetOrAdd(element, Build);
            return true;
        }

        problem = $"a list or array of {element.Name} cannot be made by this ahead-of-time build (a value type's needs code of its own); give the member a list or array of a number, a vector, a colour or a text";
        return false;
    }

    private static KeyValuePair<Type, TemplateCollections> Entry<T>() => new(typeof(T), new Of<T>());

    [UnconditionalSuppressMessage("AotAnalysis", "IL3050:RequiresDynamicCode", Justification = "a reference type is served by the code shared by every reference type; a value type gets here only where code is compiled at run time")]
    private static TemplateCollections Build(Type element) =>
        (TemplateCollections)Activator.CreateInstance(typeof(Of<>).MakeGenericType(element))!;

    private sealed class Of<T> : TemplateCollections
    {
        public override IList NewList() => new List<T>();

        public override IList NewArray(int length) => new T[length];
    }
}
