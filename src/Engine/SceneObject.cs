namespace Wallmate.Engine;

/// <summary>
/// A named object in a scene: a transform in the hierarchy and the components that give it behaviour.
/// Created and changed on the main thread only.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    /// <summary>Creates a root object in the current engine's active scene.</summary>
    public SceneObject(string name)
        : this(EngineRuntime.Current, name)
    {
    }

    public SceneObject(EngineRuntime runtime, string name)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.AssertMainThread("create a scene object");
        Runtime = runtime;
        Name = name ?? string.Empty;
        Transform = new Transform(this);
        runtime.Objects.Add(this);
    }

    public EngineRuntime Runtime { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    public bool IsDestroyed { get; private set; }

    /// <summary>True for objects that stay when a scene is loaded in single mode.</summary>
    public bool SurvivesSceneLoads { get; private set; }

    /// <summary>The scene this object was created in (or the one it moved to); survivors keep theirs.</summary>
    public string SceneName { get; internal set; } = string.Empty;

    public bool ActiveSelf => activeSelf;

    public bool IsActiveInHierarchy => activeSelf && (Transform.Parent?.SceneObject.IsActiveInHierarchy ?? true);

    public IReadOnlyList<Component> Components => components;

    /// <summary>Creates a child object under this one.</summary>
    public SceneObject CreateChild(string name)
    {
        var child = new SceneObject(Runtime, name);
        child.Transform.SetParent(Transform);
        return child;
    }

    /// <summary>
    /// Keeps this object (and its children) when a scene is loaded in single mode. Only a root object can
    /// survive on its own; a child is re-parented to the root first, as the children follow their root.
    /// </summary>
    public void KeepAcrossSceneLoads()
    {
        if (Transform.Parent is not null)
        {
            Transform.SetParent(null);
        }

        MarkSurviving(this);

        static void MarkSurviving(SceneObject obj)
        {
            obj.SurvivesSceneLoads = true;
            foreach (Transform child in obj.Transform.Children)
            {
                MarkSurviving(child.SceneObject);
            }
        }
    }

    public void SetActive(bool active)
    {
        if (activeSelf == active)
        {
            return;
        }

        bool was = IsActiveInHierarchy;
        activeSelf = active;
        OnHierarchyActiveChanged(was);
    }

    /// <summary>Adds a component of type T; its creation hook runs at once when the object is active.</summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Adds a component made elsewhere (for example by an object template).</summary>
    public void Attach(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        Runtime.AssertMainThread("add a component");
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add a component to the destroyed object '{Name}'");
        }

        if (component.SceneObject is not null)
        {
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.SceneObject.Name}'");
        }

        component.SceneObject = this;
        components.Add(component);
        Runtime.Objects.AddComponent(component);
        if (IsActiveInHierarchy)
        {
            component.Activate();
        }
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component c in components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public T? GetComponentInChildren<T>()
        where T : class
    {
        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (Transform child in Transform.Children)
        {
            T? found = child.SceneObject.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Destroys this object, its children and all their components at once: each component's disabled
    /// and destroyed hooks run, children first, and the object leaves the hierarchy.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        Runtime.AssertMainThread("destroy a scene object");
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            Transform.GetChild(i).SceneObject.Destroy();
        }

        for (int i = components.Count - 1; i >= 0; i--)
        {
            components[i].DestroyFromOwner();
        }

        IsDestroyed = true;
        Transform.DetachFromParent();
        Runtime.Objects.Remove(this);
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void OnHierarchyActiveChanged(bool wasActive)
    {
        bool now = IsActiveInHierarchy;
        if (now == wasActive)
        {
            return;
        }

        foreach (Component c in components.ToArray())
        {
            if (now)
            {
                c.Activate();
            }
            else
            {
                c.Deactivate();
            }
        }

        foreach (Transform child in Transform.Children.ToArray())
        {
            SceneObject obj = child.SceneObject;
            if (obj.activeSelf)
            {
                obj.OnHierarchyActiveChanged(!now);
            }
        }
    }

    public override string ToString() => $"SceneObject '{Name}'";
}
