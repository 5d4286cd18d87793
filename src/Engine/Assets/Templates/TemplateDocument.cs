/*
 * Plain data for one template: a document holds a root node, and nodes nest through their
 * children. Anything nullable here may be absent, and readers treat null as nothing given.
 */
namespace Wallmate.Engine.Assets.Templates;

/// <summary>An object template as JSON; the README of the Assets folder describes the format.</summary>
internal sealed class TemplateDocument
{
    /// <summary>
    /// ObjectTemplate.Decode refuses a document unless this is 1.
    /// </summary>
    public int format;
    public TemplateNode? root;
}

internal sealed class TemplateNode
{
    public string name = string.Empty;
    public bool active = true;
    public TemplateTransform? transform;
    public List<TemplateComponent>? components;
    public List<TemplateNode>? children;
}

internal sealed class TemplateTransform
{
    public TemplatePosition? position;

    /// <summary>Degrees about the z axis.</summary>
    public float rotation;
    public TemplateScale? scale;
}

internal sealed class TemplatePosition
{
    public float x;
    public float y;
    public float z;
}

internal sealed class TemplateScale
{
    /// <summary>
    /// Starts at 1, since a zero would flatten the object along an axis nobody set.
    /// </summary>
    public float x = 1f;
    public float y = 1f;
    public float z = 1f;
}

internal sealed class TemplateComponent
{
    public string type = string.Empty;
    public bool enabled = true;
    public Dictionary<string, object?>? fields;
}
