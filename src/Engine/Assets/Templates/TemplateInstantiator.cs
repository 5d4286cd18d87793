/*
 * Builds a live object tree from a parsed template in passes whose order matters: objects and bare
 * component instances, then field values, then attachment, then the root's own active state. Run
 * drives them; Build and Create walk the nodes and collect the instances in made, which the later
 * passes read. As the instances exist before the first value is set, a field can point at a
 * component declared later in the tree. TemplateValues converts the values and calls back through
 * IReferences for assets and objects. made and root hold one run's state, so an instantiation
 * needs an instance of its own.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using Wallmate.Engine.Logging;

namespace Wallmate.Engine.Assets.Templates;

/// <summary>One instantiation of a template: builds the tree inactive, fills the components, then activates it.</summary>
internal sealed class TemplateInstantiator : TemplateValues.IReferences
{
    /// <summary>
    /// Shared by all instantiations and keyed by runtime type and field name. A failed lookup is
    /// stored as null, so a name that matches nothing does not repeat the reflection walk for each
    /// copy.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> Members = new();

    private readonly ObjectTemplate template;
    private readonly EngineRuntime runtime;
    private readonly AssetResolver? resolveAsset;
    private readonly List<Made> made = [];
    private SceneObject root = null!;

    public TemplateInstantiator(ObjectTemplate template, EngineRuntime runtime, AssetResolver? resolveAsset)
    {
        this.template = template;
        this.runtime = runtime;
        this.resolveAsset = resolveAsset;
    }

    public SceneObject Run(Transform? parent)
    {
        TemplateNode rootNode = template.Document.root!;
        root = new SceneObject(runtime, rootNode.name);

        // Inactive while it is built, so that no hook runs on a half-made copy.
        root.SetActive(false);
        // The parent is set first, so the local position, rotation and scale written by Place come
        // after whatever the change of parent does to them.
        root.Transform.SetParent(parent);
        Place(root, rootNode);
        Build(root, rootNode, rootNode.name);

        foreach (Made component in made)
        {
            foreach ((string field, object? json) in component.Declared.fields ?? [])
            {
                Set(component, field, json);
            }
        }

        // Enabled is set before Attach, so a component joins its object with its values filled in
        // and its declared state already in place.
        foreach (Made component in made)
        {
            component.Instance.Enabled = component.Declared.enabled;
            component.Owner.Attach(component.Instance);
        }

        root.SetActive(rootNode.active);
        return root;
    }

    /// <summary>
    /// A reference without a bundle name is tried in the template's own bundle while that is
    /// loaded; if that gives nothing, or a bundle is named, the resolver is asked. An asset of
    /// another type than asked for counts as not found.
    /// </summary>
    object? TemplateValues.IReferences.Asset(AssetReference reference, Type type, out string? problem)
    {
        problem = null;
        object? asset = null;
        if (reference.Bundle is null && template.SourceBundle is { IsUnloaded: false } own)
        {
            asset = own.LoadAsset(reference.Asset, type);
        }

        if (asset is null && resolveAsset is not null)
        {
            asset = resolveAsset(reference, type);
        }

        if (asset is null || !type.IsInstanceOfType(asset))
        {
            string where = reference.Bundle is null ? "the template's bundle" : $"bundle '{AssetNames.Printable(reference.Bundle)}'";
            problem = resolveAsset is null && reference.Bundle is not null
                ? $"the asset '{AssetNames.Printable(reference.Asset)}' of {where} needs an asset resolver to be found"
                : $"no {type.Name} '{AssetNames.Printable(reference.Asset)}' in {where}";
            return null;
        }

        return asset;
    }

    /// <summary>
    /// The path is looked up from the root's transform, and an empty one is the root itself.
    /// </summary>
    object? TemplateValues.IReferences.SceneReference(string path, Type type, out string? problem)
    {
        problem = null;
        Transform? found = path.Length == 0 ? root.Transform : root.Transform.Find(path);
        if (found is null)
        {
            problem = $"no object at '{AssetNames.Printable(path)}' under '{root.Name}'";
            return null;
        }

        if (type == typeof(SceneObject))
        {
            return found.SceneObject;
        }

        if (type == typeof(Transform))
        {
            return found;
        }

        // Components are looked up in made because they are not attached to their objects until
        // the fields are filled. The first one declared on the object that is of the type, or
        // derives from it, is taken.
        foreach (Made component in made)
        {
            if (component.Owner == found.SceneObject && type.IsInstanceOfType(component.Instance))
            {
                return component.Instance;
            }
        }

        problem = $"the object at '{AssetNames.Printable(path)}' has no {type.Name}";
        return null;
    }

    /// <summary>
    /// Without a transform the object keeps what it was created with; with one, position and scale
    /// are optional but the rotation is written in any case.
    /// </summary>
    private static void Place(SceneObject obj, TemplateNode node)
    {
        TemplateTransform? t = node.transform;
        if (t is null)
        {
            return;
        }

        if (t.position is { } p)
        {
            obj.Transform.LocalPosition = new Vector3(p.x, p.y, p.z);
        }

        obj.Transform.LocalRotation = t.rotation;
        if (t.scale is { } s)
        {
            obj.Transform.LocalScale = new Vector3(s.x, s.y, s.z);
        }
    }

    private void Build(SceneObject obj, TemplateNode node, string path)
    {
        foreach (TemplateComponent declared in node.components ?? [])
        {
            Create(obj, declared, path);
        }

        foreach (TemplateNode child in node.children ?? [])
        {
            SceneObject childObject = obj.CreateChild(child.name);
            childObject.SetActive(child.active);
            Place(childObject, child);
            // The path serves the log texts: child 'Arm' of root 'Robot' gives 'Robot/Arm'.
            Build(childObject, child, path + "/" + child.name);
        }
    }

    private void Create(SceneObject owner, TemplateComponent declared, string path)
    {
        Type? type = runtime.ComponentTypes.Find(declared.type, out IReadOnlyList<Type> candidates);
        if (type is null)
        {
            // Find gives no type both for an unknown name and for one that several classes share;
            // the candidate count tells them apart.
            string why = candidates.Count > 1
                ? "is ambiguous: " + string.Join(", ", candidates.Select(static c => c.FullName))
                : "is unknown: no component class has that name";
            Log.Error($"object template '{template.Name}': component '{AssetNames.Printable(declared.type)}' on '{path}' {why}; it is left out");
            return;
        }

        Component instance;
        try
        {
            instance = (Component)Activator.CreateInstance(type)!;
        }
        catch (TargetInvocationException e)
        {
            // An exception from the component's constructor arrives wrapped, so the useful message
            // is that of the inner one.
            Log.Error($"object template '{template.Name}': component '{declared.type}' on '{path}' could not be created: {e.InnerException?.Message}; it is left out");
            return;
        }

        made.Add(new Made(owner, declared, instance, path));
    }

    private void Set(Made component, string field, object? json)
    {
        Type type = component.Instance.GetType();
        if (!Members.TryGetValue((type, field), out MemberInfo? member))
        {
            member = FindMember(type, field);
            Members.TryAdd((type, field), member);
        }

        string where = $"object template '{template.Name}': {type.Name}.{AssetNames.Printable(field)} on '{component.Path}'";
        if (member is null)
        {
            Log.Error($"{where}: {type.Name} has no public field or settable property of that name");
            return;
        }

        // FindMember returns a FieldInfo, a PropertyInfo or null, so the cast holds here.
        Type target = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        if (!TemplateValues.TryConvert(json, target, this, out object? value, out string? problem))
        {
            Log.Error($"{where}: {problem}; the value is left as it was");
            return;
        }

        try
        {
            if (member is FieldInfo field2)
            {
                field2.SetValue(component.Instance, value);
            }
            else
            {
                ((PropertyInfo)member).SetValue(component.Instance, value);
            }
        }
        catch (TargetInvocationException e)
        {
            Log.Error($"{where}: setting it failed: {e.InnerException?.Message}");
        }
    }

    // The bases of a component class keep their public members with it: an annotation asking for public
    // fields and properties covers the inherited ones, which is what the walk below reads level by level.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "public members of the bases are kept with the annotated class")]
    internal static MemberInfo? FindMember(
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicProperties)] Type type, string name)
    {
        // Walk from the most derived class, so a member that hides an inherited one of the same name wins.
        for (Type? level = type; level is not null && level != typeof(object); level = level.BaseType)
        {
            const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            // Constants and read-only fields are passed over. A member that fails these tests does
            // not end the walk, so a settable one of the same name in a base class is still found.
            if (level.GetField(name, Declared) is { IsInitOnly: false, IsLiteral: false } field)
            {
                return field;
            }

            // CanWrite is also true for a private setter, hence the separate check that the setter
            // is public; an indexer would need arguments a template cannot give.
            if (level.GetProperty(name, Declared) is { CanWrite: true } property && property.SetMethod is { IsPublic: true }
                && property.GetIndexParameters().Length == 0)
            {
                return property;
            }
        }

        return null;
    }

    /// <summary>
    /// Owner is kept beside the instance because the two are not joined until Attach.
    /// </summary>
    private sealed record Made(SceneObject Owner, TemplateComponent Declared, Component Instance, string Path);
}
