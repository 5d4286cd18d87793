namespace Wallmate.Engine.Rendering;

/// <summary>
/// The renderer's one way of keeping things in order: the last item of a span moves left past every item
/// that comes after it, so the span stays sorted and equal items keep the order they came in. Sorting a
/// whole span this way (one item at a time) is close to a single pass when the order barely changes from
/// frame to frame, and, with a struct comparer, makes no delegate and no allocation.
/// </summary>
internal static class OrderedInsert
{
    /// <summary>Moves <c>items[^1]</c> to its place among the items before it, which are in order.</summary>
    public static void SinkLast<T, TComparer>(Span<T> items, TComparer comparer)
        where TComparer : struct, IComparer<T>
    {
        if (items.Length < 2)
        {
            return;
        }

        T item = items[^1];
        int at = items.Length - 1;
        while (at > 0 && comparer.Compare(items[at - 1], item) > 0)
        {
            items[at] = items[at - 1];
            at--;
        }

        items[at] = item;
    }

    /// <summary>Sorts <paramref name="items"/> in place, keeping equal items in their order.</summary>
    public static void Sort<T, TComparer>(Span<T> items, TComparer comparer)
        where TComparer : struct, IComparer<T>
    {
        for (int i = 2; i <= items.Length; i++)
        {
            SinkLast(items[..i], comparer);
        }
    }

    /// <summary>Adds <paramref name="item"/> to a sorted list, after the items equal to it.</summary>
    public static void Add<T, TComparer>(List<T> list, T item, TComparer comparer)
        where TComparer : struct, IComparer<T>
    {
        list.Add(item);
        SinkLast(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list), comparer);
    }
}
