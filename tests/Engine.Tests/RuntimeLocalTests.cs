using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests;

public sealed class RuntimeLocalTests
{
    [Fact]
    public void Each_engine_starts_from_the_initial_value_and_keeps_what_it_was_given()
    {
        var local = new RuntimeLocal<List<string>>(static () => ["fresh"]);
        using (var first = new TestEngine())
        {
            local.Value.Add("first");
            local.Value = [.. local.Value, "again"];
            Assert.Equal(["fresh", "first", "again"], local.Value);
        }

        using (var second = new TestEngine())
        {
            Assert.Equal(["fresh"], local.Value);
        }
    }

    [Fact]
    public void A_singleton_slot_starts_empty_in_every_engine()
    {
        var slot = new RuntimeLocal<object?>();
        using (var first = new TestEngine())
        {
            slot.Value ??= new object();
            Assert.NotNull(slot.Value);
        }

        using var second = new TestEngine();
        Assert.Null(slot.Value);
    }
}
