/*
 * Covers JsonMapper.FromJson: which values reach a record's fields, and which texts end in a
 * JsonMapperException. Most tests read a literal text into a type from JsonRecords and look at its
 * fields; the round-trip tests first produce their text with JsonMapper.ToJson, so a change to the
 * writer can break them too. Refusals are checked both by exception type and by the place named in
 * the message, which makes that path part of what callers may rely on. The tests share no state of
 * their own.
 */
using Wallmate.Engine.Json;
using static Wallmate.Engine.Tests.Json.JsonRecords;

namespace Wallmate.Engine.Tests.Json;

public sealed class JsonReadingTests
{
    [Fact]
    public void Keys_set_their_fields_unknown_keys_are_skipped_and_missing_keys_keep_the_defaults()
    {
        // The value of the unknown key holds an object, an array and a null, so skipping it means
        // stepping over a whole nested value to find motionId after it. msgID is inherited from
        // MessageBase and has to be found as well.
        PlayMotion motion = JsonMapper.FromJson<PlayMotion>(
            "{ \"msgID\" : 1000, \"junk\": {\"deep\": [1, {\"x\": null}, \"s\"]}, \"motionId\": 4009, \"isFlat\": false }");
        Assert.Equal(1000, motion.msgID);
        Assert.Equal(4009, motion.motionId);
        Assert.Equal(0, motion.type);

        Defaults defaults = JsonMapper.FromJson<Defaults>("{\"id\":1}");
        Assert.Equal(1, defaults.id);
        // The name and list come from the field initializers of Defaults, so the record must be
        // built by running them and not as zeroed memory.
        Assert.Equal("preset", defaults.name);
        Assert.Equal([1, 2], defaults.list);
    }

    [Fact]
    public void What_the_writer_writes_reads_back_to_the_same_values()
    {
        var original = new Mixed
        {
            id = int.MinValue,
            stamp = -5,
            on = true,
            gain = 0.65f,
            ratio = 1.0 / 3,
            label = "小雪 \"quoted\" \\ \n \uD800",
            mood = Mood.Happy,
            tiny = Tiny.Low,
            bytes = [0, 255],
            items = [new Item { id = 1, name = null }, new Item { id = 2, name = "two" }],
            byName = new() { ["名"] = new Item { id = 3 } },
            main = new Item { id = 4, name = "main" },
        };

        Mixed copy = JsonMapper.FromJson<Mixed>(JsonMapper.ToJson(original));

        // Equal texts cover the fields the writer emits, but a value lost in writing would be
        // missing from both texts. The checks below therefore compare with the original object or
        // with literals.
        Assert.Equal(JsonMapper.ToJson(original), JsonMapper.ToJson(copy));
        // The float is written as the double 0.649999976158142, and narrowing that on reading must
        // give 0.65f again.
        Assert.Equal(original.gain, copy.gain);
        Assert.Equal(original.label, copy.label);
        Assert.Equal(Mood.Happy, copy.mood);
        Assert.Equal("two", copy.items![1].name);
        Assert.Equal(3, copy.byName!["名"].id);
    }

    [Theory]
    [InlineData(300)]
    [InlineData(70_000)]
    [InlineData(3_000_000)]
    public void A_long_escaped_text_reads_back_exactly_whatever_its_length(int repeats)
    {
        // Every kind of escape, lone surrogates, and characters of two, three and four UTF-8 bytes, repeated
        // past the stack buffer and past the pooled scratch size.
        string unit = "a\"\\\b\t\n\f\r\u0001 小😀 \uD800 é/";
        // The parameter is a least length in characters, not a number of copies. The unit has 18
        // code units, so 300 gives 300 / 18 + 1 = 17 copies, or 306 characters.
        string text = string.Concat(Enumerable.Repeat(unit, repeats / unit.Length + 1));

        Text read = JsonMapper.FromJson<Text>(JsonMapper.ToJson(new Text { text = text }));

        Assert.Equal(text, read.text);
    }

    [Fact]
    public void Null_clears_reference_fields()
    {
        // The fields of Nullables start out filled, so a null found here was set by the reader and
        // is not just a default.
        Nullables read = JsonMapper.FromJson<Nullables>("{\"text\":null,\"array\":null,\"list\":null,\"nested\":null,\"map\":null}");
        Assert.Null(read.text);
        Assert.Null(read.array);
        Assert.Null(read.list);
        Assert.Null(read.nested);
        Assert.Null(read.map);
    }

    [Fact]
    public void Untyped_maps_hold_plain_values()
    {
        Bag bag = JsonMapper.FromJson<Bag>("{\"values\":{\"i\":3,\"big\":10000000000,\"f\":1.5,\"s\":\"x\",\"b\":true,\"n\":null,\"a\":[1,\"y\"],\"o\":{\"k\":2}}}");
        Dictionary<string, object?> values = bag.values!;
        // With no declared type to follow, the reader picks one from the text: long for a whole
        // number however small, double for one with a fraction, List<object?> for an array and
        // Dictionary<string, object?> for an object.
        Assert.Equal(3L, values["i"]);
        Assert.Equal(10000000000L, values["big"]);
        Assert.Equal(1.5, values["f"]);
        Assert.Equal("x", values["s"]);
        Assert.Equal(true, values["b"]);
        Assert.Null(values["n"]);
        Assert.Equal(new List<object?> { 1L, "y" }, values["a"]);
        Assert.Equal(2L, ((Dictionary<string, object?>)values["o"]!)["k"]);
    }

    /// <summary>
    /// The number rows sit just outside a range: 2147483648 is int.MaxValue + 1, 256 is one above a
    /// byte, and 1e39 exceeds the largest float, about 3.4e38. An integer field also refuses 1e2,
    /// although its value is whole. In the expected places, dots join field names and map keys, and
    /// brackets hold zero-based indexes, so items[1] is the second element.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("   ", "")]
    [InlineData("[1]", "object")]
    [InlineData("42", "object")]
    [InlineData("\"text\"", "object")]
    [InlineData("null", "object")]
    [InlineData("{\"count\":1} {}", "")]
    [InlineData("{\"count\":1} x", "")]
    [InlineData("{\"count\":1", "")]
    [InlineData("{\"count\":01}", "")]
    [InlineData("{count:1}", "")]
    [InlineData("{\"count\":\"1\"}", "count")]
    [InlineData("{\"count\":1.5}", "count")]
    [InlineData("{\"count\":1e2}", "count")]
    [InlineData("{\"count\":2147483648}", "count")]
    [InlineData("{\"count\":null}", "count")]
    [InlineData("{\"small\":256}", "small")]
    [InlineData("{\"small\":-1}", "small")]
    [InlineData("{\"unsigned\":-1}", "unsigned")]
    [InlineData("{\"flag\":1}", "flag")]
    [InlineData("{\"single\":1e39}", "single")]
    [InlineData("{\"ratio\":\"NaN\"}", "ratio")]
    [InlineData("{\"text\":5}", "text")]
    [InlineData("{\"mood\":\"Happy\"}", "mood")]
    [InlineData("{\"items\":{}}", "items")]
    [InlineData("{\"items\":[1,\"2\"]}", "items[1]")]
    [InlineData("{\"names\":[\"a\",1]}", "names[1]")]
    [InlineData("{\"nested\":[]}", "nested")]
    [InlineData("{\"nested\":{\"id\":\"x\"}}", "nested.id")]
    [InlineData("{\"map\":{\"k\":true}}", "map.k")]
    public void Text_that_does_not_fit_the_record_is_refused_with_where_and_why(string json, string where)
    {
        // Assert.Throws accepts this exact exception type only, so a FormatException or
        // OverflowException escaping from the mapper fails the row.
        JsonMapperException fault = Assert.Throws<JsonMapperException>(() => JsonMapper.FromJson<Everything>(json));
        Assert.Contains(where, fault.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Integers_of_every_width_read_to_their_limits()
    {
        Integers read = JsonMapper.FromJson<Integers>(
            "{\"i\":-2147483648,\"l\":-9223372036854775808,\"s\":-32768,\"b\":255,\"ui\":4294967295,\"ul\":18446744073709551615,\"sb\":-128,\"us\":65535}");
        // The largest ulong does not fit in a long, so unsigned values cannot all be read by way
        // of the signed type.
        Assert.Equal((int.MinValue, long.MinValue, short.MinValue, byte.MaxValue), (read.i, read.l, read.s, read.b));
        Assert.Equal((uint.MaxValue, ulong.MaxValue, sbyte.MinValue, ushort.MaxValue), (read.ui, read.ul, read.sb, read.us));
    }

    [Fact]
    public void A_record_that_cannot_be_created_or_a_deep_text_is_refused_cleanly()
    {
        Assert.Throws<JsonMapperException>(() => JsonMapper.FromJson<HoldsAbstract>("{\"inner\":{\"id\":1}}"));

        // The brackets balance, which leaves depth as the reason for refusal. The mapper has to
        // stop by itself, since a stack overflow cannot be caught in .NET and would end the test
        // process.
        string deep = "{\"values\":{\"a\":" + new string('[', 5000) + new string(']', 5000) + "}}";
        Assert.Throws<JsonMapperException>(() => JsonMapper.FromJson<Bag>(deep));
    }

    [Fact]
    public void Readonly_fields_are_left_alone_and_non_ascii_keys_match()
    {
        Fixed read = JsonMapper.FromJson<Fixed>("{\"id\":1,\"other\":2}");
        // The key id is present with the value 1, yet the readonly field keeps its initializer's
        // 9, and reading goes on to the next key.
        Assert.Equal((9, 2), (read.id, read.other));
        Assert.Equal(5, JsonMapper.FromJson<Named>("{\"\\u540D\\u5B57\":5}").名字);
        Assert.Equal(6, JsonMapper.FromJson<Named>("{\"名字\":6}").名字);
    }

    [Fact]
    public void Reading_from_many_threads_at_once_gives_each_its_own_record()
    {
        Parallel.For(0, 2000, i =>
        {
            // The loop index makes each text different, so a buffer or record shared between two
            // calls would show up as another iteration's motionId.
            PlayMotion read = JsonMapper.FromJson<PlayMotion>("{\"msgID\":1000,\"motionId\":" + i + "}");
            Assert.Equal(i, read.motionId);
        });
    }
}
