/*
 * Runs RecordCheck over four record types of which only Holder cannot be mapped, and expects a
 * single problem naming that type and the fields that lead to the cause.
 */
using Wallmate.Engine.Json;
using static Wallmate.Engine.Tests.Json.JsonRecords;

namespace Wallmate.Engine.Tests.Json;

public sealed class RecordCheckTests
{
    // A field of a type the mapper does not map, two levels down.
    public sealed class Holder
    {
        public int id;
        public List<Unmapped>? items;
    }

    public sealed class Unmapped
    {
        public HashSet<int>? seen;
    }

    [Fact]
    public void A_record_the_build_cannot_map_is_named_with_the_field_that_stops_it_and_mapped_ones_are_not()
    {
        IReadOnlyList<string> problems = RecordCheck.Run([typeof(Moods), typeof(Nested), typeof(Holder), typeof(Inventory)]);

        string problem = Assert.Single(problems);
        Assert.StartsWith(typeof(Holder).FullName + ": ", problem, StringComparison.Ordinal);
        // Both steps of the path have to appear: items leads from Holder to Unmapped, and seen is
        // the field that stops it.
        Assert.Contains("items", problem, StringComparison.Ordinal);
        Assert.Contains("seen", problem, StringComparison.Ordinal);
    }
}
