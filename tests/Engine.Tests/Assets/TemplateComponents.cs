using System.Numerics;
using Wallmate.Engine.Assets;
using Wallmate.Engine.Imaging;

namespace Wallmate.Engine.Tests.Assets;

public enum Mood
{
    Calm = 0,
    Happy = 3,
}

/// <summary>A component with a field or property of every kind a template can set.</summary>
public sealed class TemplateProbe : Component
{
    public int count = -1;
    public float speed;
    public double ratio;
    public byte level;
    public string? label = "unset";
    public bool flag;
    public Mood mood;
    public Vector2 size;
    public Vector3 offset;
    public Color32 tint;
    public int[]? steps;
    public List<string>? tags;
    public List<Vector2>? points;
    public int? optional = 5;
    public Texture? picture;
    public TextAsset? table;
    public TemplateProbe? partner;
    public SceneObject? target;
    public Transform? anchor;
    public readonly int fixedValue = 9;

    public long Big { get; set; }

    public int ReadOnlyThing => 1;

    /// <summary>What the creation hook saw: the children of the template's root and this probe's count.</summary>
    public string SeenAtCreation { get; private set; } = string.Empty;

    protected override void OnCreated()
    {
        Transform top = Transform;
        while (top.Parent is { } up && up.Name != "holder")
        {
            top = up;
        }

        SeenAtCreation = $"{top.ChildCount} children, count {count}, partner {partner?.SceneObject.Name ?? "none"}";
    }
}

public sealed class PlainProbe : Component
{
    public string tag = string.Empty;
}
