using System.Numerics;

namespace Wallmate.Engine;

/// <summary>
/// Place of a scene object in the hierarchy: local position, rotation about the z axis (degrees,
/// counter-clockwise), and scale, relative to the parent.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private float localRotation;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public string Name => SceneObject.Name;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    /// <summary>Rotation about the axis that points into the screen, in degrees.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set => localRotation = value;
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>Local to world: scale, then rotate about z, then translate, then the parent's.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Matrix4x4 local = Matrix4x4.CreateScale(localScale)
                * Matrix4x4.CreateRotationZ(localRotation * (MathF.PI / 180f))
                * Matrix4x4.CreateTranslation(localPosition);
            return Parent is null ? local : local * Parent.LocalToWorld;
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorld);
        set
        {
            if (Parent is null)
            {
                localPosition = value;
                return;
            }

            Matrix4x4.Invert(Parent.LocalToWorld, out Matrix4x4 inverse);
            localPosition = Vector3.Transform(value, inverse);
        }
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Rotation => Parent is null ? localRotation : localRotation + Parent.Rotation;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// Finds a descendant by a slash-separated path of names ("panel/bg"); each step takes the first
    /// child with that name. Returns null when any step finds nothing.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform current = this;
        foreach (string step in path.Split('/'))
        {
            Transform? next = null;
            foreach (Transform child in current.children)
            {
                if (!child.SceneObject.IsDestroyed && child.Name == step)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>Re-parents this transform, keeping its local values. A null parent makes it a root.</summary>
    public void SetParent(Transform? parent)
    {
        if (parent == Parent)
        {
            return;
        }

        for (Transform? p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");
            }
        }

        bool wasActive = SceneObject.IsActiveInHierarchy;
        Parent?.children.Remove(this);
        SceneObject.Runtime.Objects.OnReparented(SceneObject, parent);
        Parent = parent;
        parent?.children.Add(this);
        SceneObject.OnHierarchyActiveChanged(wasActive);
    }

    internal void DetachFromParent()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }
}
