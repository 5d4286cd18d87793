/*
 * Checks JsonMapper on arrays, lists and string-keyed maps placed inside one another, using the
 * Nested record. One test reads a text, probes values at several depths and writes the record
 * back; the other plants a wrong value and looks for its path in the error.
 */
using Wallmate.Engine.Json;
using static Wallmate.Engine.Tests.Json.JsonRecords;

namespace Wallmate.Engine.Tests.Json;

public sealed class JsonNestingTests
{
    [Fact]
    public void Containers_of_containers_of_every_kind_read_and_write_back_the_same_text()
    {
        const string Text = "{\"cube\":[[[1,2],[3]],[]],\"rows\":[[4,5],null],"
            + "\"byName\":{\"a\":[\"x\",\"y\"],\"b\":[]},\"tables\":[{\"k\":[6]},{}],"
            + "\"deep\":{\"outer\":{\"inner\":[{\"id\":7,\"name\":\"seven\"}]}}}";

        Nested read = JsonMapper.FromJson<Nested>(Text);

        Assert.Equal(3, read.cube![0][1][0]);
        Assert.Empty(read.cube[1]);
        Assert.Equal([4, 5], read.rows![0]);
        Assert.Null(read.rows[1]);
        Assert.Equal(["x", "y"], read.byName!["a"]);
        Assert.Equal([6], read.tables![0]["k"]);
        Assert.Equal("seven", read.deep!["outer"]["inner"][0].name);
        // This comparison holds only because the text lists its keys in Nested's declaration order
        // and has no spaces, as the writer does.
        Assert.Equal(Text, JsonMapper.ToJson(read));
    }

    [Fact]
    public void A_wrong_value_deep_inside_nested_containers_names_its_whole_path()
    {
        // The empty first table is valid, so the fault lies in the second table's second element:
        // tables[1], key k, index 1.
        JsonMapperException fault = Assert.Throws<JsonMapperException>(
            () => JsonMapper.FromJson<Nested>("{\"tables\":[{},{\"k\":[1,\"two\"]}]}"));

        Assert.Contains("tables[1].k[1]", fault.Message, StringComparison.Ordinal);
    }
}
