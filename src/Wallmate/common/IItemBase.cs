namespace Common;

/// <summary>A reusable view item that <see cref="ObjPool"/> hands out: made once from a template, then shown and hidden.</summary>
public interface IItemBase
{
    /// <summary>The template the item was made from; compared by identity.</summary>
    object? itemTemp { get; set; }

    /// <summary>Whether the item is in use (shown).</summary>
    bool isShow { get; set; }

    void Show(bool isshow);

    /// <summary>Called once, when the pool creates the item.</summary>
    void OnCreate(object itemTemp);
}
