using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Wallmate.Engine;

/// <summary>
/// Makes a copy of a live object tree: names, active flags, transforms and components, each component a
/// new instance of its class with the public fields and public read-write properties of its own classes
/// copied (shallow: a referenced texture or list is shared). The copy is built inactive and activated last,
/// so creation hooks see the whole tree, as with object templates.
/// </summary>
public static class SceneObjectCopier
{
    /// <summary>A copy of <paramref name="original"/> and its children under <paramref name="parent"/> (a root when null).</summary>
    public static SceneObject Copy(SceneObject original, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        original.Runtime.AssertMainThread("copy a scene object");
        var pending = new List<(SceneObject Owner, Component Component)>();
        SceneObject root = CopyTree(original, parent, pending);
        bool active = original.ActiveSelf;
        root.SetActive(false);
        foreach ((SceneObject owner, Component component) in pending)
        {
            owner.Attach(component);
        }

        root.SetActive(active);
        return root;
    }

    private static SceneObject CopyTree(SceneObject original, Transform? parent, List<(SceneObject, Component)> pending)
    {
        var copy = new SceneObject(original.Runtime, original.Name);
        if (parent is not null)
        {
            // Built inactive from the root down; children keep their own flags.
            copy.SetActive(false);
            copy.Transform.SetParent(parent);
        }

        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        foreach (Component component in original.Components)
        {
            if (component.GetType().GetConstructor(Type.EmptyTypes) is { } constructor)
            {
                var made = (Component)constructor.Invoke(null);
                CopyValues(component, made);
                made.Enabled = component.Enabled;
                pending.Add((copy, made));
            }
        }

        foreach (Transform child in original.Transform.Children)
        {
            SceneObject childCopy = CopyTree(child.SceneObject, copy.Transform, pending);
            childCopy.SetActive(child.SceneObject.ActiveSelf);
        }

        if (parent is not null)
        {
            copy.SetActive(original.ActiveSelf);
        }

        return copy;
    }

    // Component's annotation keeps every component class's public fields and properties, its bases'
    // included (an annotation asking for public members covers the inherited ones), which the walk reads.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "public members of the bases are kept with the annotated component class")]
    private static void CopyValues(Component from, Component to)
    {
        for (Type? type = from.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (FieldInfo field in type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (!field.IsInitOnly)
                {
                    field.SetValue(to, field.GetValue(from));
                }
            }

            foreach (PropertyInfo property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (property is { CanRead: true, CanWrite: true } && property.GetIndexParameters().Length == 0
                    && property.GetSetMethod() is not null && property.GetGetMethod() is not null)
                {
                    property.SetValue(to, property.GetValue(from));
                }
            }
        }
    }
}
