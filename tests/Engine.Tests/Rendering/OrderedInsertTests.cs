/*
 * Checks that OrderedInsert gives the same stable order whether a span is sorted at once or items
 * are added to a list one at a time. Each key is paired with its arrival index, and LINQ's stable
 * sort supplies the expected result.
 */
using Wallmate.Engine.Rendering;

namespace Wallmate.Engine.Tests.Rendering;

public sealed class OrderedInsertTests
{
    public static TheoryData<int[]> Keys => new()
    {
        Array.Empty<int>(),
        new[] { 1 },
        new[] { 3, 1, 2 },
        new[] { 2, 2, 1, 2, 1 },
        new[] { 5, 4, 3, 2, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Sorting_and_adding_one_by_one_order_by_key_and_keep_equal_keys_in_arrival_order(int[] keys)
    {
        (int Key, int Arrival)[] items = keys.Select((k, i) => (k, i)).ToArray();
        var expected = items.OrderBy(static x => x.Key).ToArray(); // LINQ's OrderBy is stable.

        (int Key, int Arrival)[] sorted = [.. items];
        OrderedInsert.Sort(sorted.AsSpan(), default(ByKey));
        var added = new List<(int Key, int Arrival)>();
        foreach ((int Key, int Arrival) item in items)
        {
            OrderedInsert.Add(added, item, default(ByKey));
        }

        Assert.Equal(expected, sorted);
        Assert.Equal(expected, added);
    }

    /// <summary>
    /// Compares keys alone, so equal keys tie and only the arrival index reveals a swap. Keys 2, 2,
    /// 1, 2, 1 must give arrivals 2, 4, 0, 1, 3.
    /// </summary>
    private readonly struct ByKey : IComparer<(int Key, int Arrival)>
    {
        public int Compare((int Key, int Arrival) x, (int Key, int Arrival) y) => x.Key.CompareTo(y.Key);
    }
}
