namespace Common;

/// <summary>
/// Reusable view items per item class and template, so that lists on screen are rebuilt without making new
/// objects each time. Items are never removed: a hidden item of the same class and template is handed out
/// again. Main thread only.
/// </summary>
public sealed class ObjPool
{
    private static readonly RuntimeLocal<ObjPool?> InsSlot = new();

    /// <summary>Every item ever made, per item class, in creation order.</summary>
    public readonly Dictionary<Type, List<IItemBase>> pool = [];

    public static ObjPool Ins => InsSlot.Value ??= new ObjPool();

    /// <summary>A free item of class T made from <paramref name="itemTemp"/>, or a new one; not shown yet.</summary>
    public static T GetItem<T>(object itemTemp)
        where T : IItemBase, new()
    {
        if (!Ins.pool.TryGetValue(typeof(T), out List<IItemBase>? items))
        {
            items = [];
            Ins.pool.Add(typeof(T), items);
        }

        foreach (IItemBase item in items)
        {
            if (!item.isShow && ReferenceEquals(item.itemTemp, itemTemp))
            {
                return (T)item;
            }
        }

        var made = new T { itemTemp = itemTemp };
        made.OnCreate(itemTemp);
        items.Add(made);
        return made;
    }

    /// <summary>Hides every shown item of class T made from <paramref name="itemTemp"/>.</summary>
    public static void HideAllItem<T>(object itemTemp)
        where T : IItemBase
    {
        if (!Ins.pool.TryGetValue(typeof(T), out List<IItemBase>? items))
        {
            return;
        }

        foreach (IItemBase item in items)
        {
            if (item.isShow && ReferenceEquals(item.itemTemp, itemTemp))
            {
                item.Show(false);
            }
        }
    }
}
