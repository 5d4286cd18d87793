using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using Wallmate.Engine.Imaging;

namespace Wallmate.Engine.Assets.Templates;

/// <summary>
/// Checks that this build can make a value for every member a template may set, on every component class
/// there is. A template names its classes and members only in data, so the ahead-of-time compiler cannot
/// see which lists, arrays and enums it will be asked for; a member whose value this build cannot make is
/// found here, when the build is checked (packaging/build runs it), instead of by a user whose scene stays
/// empty. Members of a type no template value fits (a delegate, a dictionary) are not a fault of the build
/// and are left out.
/// </summary>
public static class TemplateCheck
{
    private const string KeptMembers = "component classes keep their public fields and properties, their bases' included, through Component's annotation";

    /// <summary>What the check went through, and one line per member whose value could not be made.</summary>
    public sealed record Report(int Classes, int Members, IReadOnlyList<string> Problems);

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = KeptMembers)]
    public static Report Run(ComponentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        IReadOnlyList<Type> classes = types.All();
        List<string> problems = [];
        int members = 0;
        foreach (Type type in classes)
        {
            foreach (string name in MemberNames(type))
            {
                MemberInfo? member = TemplateInstantiator.FindMember(type, name);
                Type? target = member switch
                {
                    FieldInfo field => field.FieldType,
                    PropertyInfo property => property.PropertyType,
                    _ => null,
                };
                if (target is null || Sample(target, depth: 0) is not { } sample)
                {
                    continue;
                }

                members++;
                string? problem;
                try
                {
                    TemplateValues.TryConvert(sample.Json, target, NoReferences.Instance, out _, out problem);
                }
                catch (Exception e) when (e is MissingMethodException or NotSupportedException or InvalidOperationException or TypeLoadException)
                {
                    problem = e.GetType().Name + ": " + e.Message;
                }

                if (problem is not null)
                {
                    problems.Add($"{type.FullName}.{name} ({Describe(target)}): {problem}");
                }
            }
        }

        return new Report(classes.Count, members, problems);
    }

    // Every public instance member name up the class's bases; FindMember then picks the one a template reaches.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptMembers)]
    private static IEnumerable<string> MemberNames([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicProperties)] Type type)
    {
        HashSet<string> names = new(StringComparer.Ordinal);
        for (Type? level = type; level is not null && level != typeof(Component); level = level.BaseType)
        {
            const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            names.UnionWith(level.GetFields(Declared).Select(static f => f.Name));
            names.UnionWith(level.GetProperties(Declared).Select(static p => p.Name));
        }

        return names.Order(StringComparer.Ordinal);
    }

    private sealed record SampleValue(object? Json);

    // A template value of the given type, as the JSON reader hands it over; null for a type no value fits.
    // A list's sample holds one sample element, so the element's own list, enum or vector is made too.
    private static SampleValue? Sample(Type target, int depth)
    {
        target = Nullable.GetUnderlyingType(target) ?? target;
        if (depth > 4)
        {
            return null;
        }

        if (target == typeof(string))
        {
            return new("sample");
        }

        if (target == typeof(bool))
        {
            return new(true);
        }

        if (target.IsEnum)
        {
            return Enum.GetNames(target) is [string first, ..] ? new(first) : new(0L);
        }

        if (Type.GetTypeCode(target) is TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32
            or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Single or TypeCode.Double)
        {
            return new(1L);
        }

        if (target == typeof(Vector2) || target == typeof(Vector3) || target == typeof(Vector4))
        {
            int size = target == typeof(Vector2) ? 2 : target == typeof(Vector3) ? 3 : 4;
            return new(Enumerable.Repeat<object?>(1L, size).ToList());
        }

        if (target == typeof(Color32))
        {
            return new("#102030");
        }

        if (typeof(Asset).IsAssignableFrom(target))
        {
            return new(new Dictionary<string, object?> { [TemplateValues.AssetKey] = "sample" });
        }

        if (target == typeof(SceneObject) || target == typeof(Transform) || typeof(Component).IsAssignableFrom(target))
        {
            return new(new Dictionary<string, object?> { [TemplateValues.ObjectKey] = "sample" });
        }

        bool isList = target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>);
        if (target.IsSZArray || isList)
        {
            Type element = target.IsSZArray ? target.GetElementType()! : target.GetGenericArguments()[0];
            return Sample(element, depth + 1) is { } item ? new(new List<object?> { item.Json }) : null;
        }

        return null;
    }

    private static string Describe(Type type) =>
        type.IsGenericType
            ? $"{type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)]}<{string.Join(", ", type.GetGenericArguments().Select(Describe))}>"
            : type.Name;

    // The check makes values, not scenes: a reference resolves to nothing, which every member may hold.
    private sealed class NoReferences : TemplateValues.IReferences
    {
        public static readonly NoReferences Instance = new();

        public object? Asset(AssetReference reference, Type type, out string? problem)
        {
            problem = null;
            return null;
        }

        public object? SceneReference(string path, Type type, out string? problem)
        {
            problem = null;
            return null;
        }
    }
}
