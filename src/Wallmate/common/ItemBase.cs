namespace Common;

/// <summary>
/// A pooled item that is a copy of a template scene object, made beside the template (a child of the
/// template's parent). Derived items override the operations to fill their copy.
/// </summary>
public class ItemBase : IItemBase
{
    /// <summary>The copy of the template; set by <see cref="OnCreate"/>.</summary>
    public Transform? transform;

    public virtual object? itemTemp { get; set; }

    public virtual bool isShow { get; set; }

    /// <summary>Activates or deactivates the copy.</summary>
    public virtual void Show(bool isshow)
    {
        transform?.SceneObject.SetActive(isshow);
        isShow = isshow;
    }

    /// <summary>Copies the template object (a <see cref="Transform"/>; anything else is a cast error) under the template's parent.</summary>
    public virtual void OnCreate(object itemTemp)
    {
        var template = (Transform)itemTemp;
        SceneObject copy = SceneObjectCopier.Copy(template.SceneObject, template.Parent);
        transform = copy.Transform;
    }
}
