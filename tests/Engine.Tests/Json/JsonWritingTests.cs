/*
 * Fixes the exact text that JsonMapper.ToJson produces, character for character: field order,
 * number format, escapes, nulls and the absence of spaces. Each test builds a record from
 * JsonRecords, writes it and compares the whole string, so even a harmless-looking change of
 * format fails here. The remaining tests give the writer a value, a cycle or a field type that it
 * must refuse with a JsonMapperException.
 */
using Wallmate.Engine.Json;
using static Wallmate.Engine.Tests.Json.JsonRecords;

namespace Wallmate.Engine.Tests.Json;

public sealed class JsonWritingTests
{
    [Fact]
    public void Own_fields_come_first_in_declaration_order_then_inherited_ones_nearest_first()
    {
        // The field type was never set and still appears as 0: default values are written, not
        // left out.
        Assert.Equal("{\"type\":0,\"motionId\":4001,\"msgID\":1000}", JsonMapper.ToJson(new PlayMotion { msgID = 1000, motionId = 4001 }));
        Assert.Equal("{\"c\":3,\"b\":2,\"a\":1}", JsonMapper.ToJson(new Leaf { a = 1, b = 2, c = 3 }));
        Assert.Equal("{\"zeta\":1,\"alpha\":2,\"mid\":3}", JsonMapper.ToJson(new Unsorted { zeta = 1, alpha = 2, mid = 3 }));
    }

    /// <summary>
    /// The 18 digits of 123456789012345678 are rounded to 15, which turns ...345678 into ...346
    /// before E+17. 100000000000000 has exactly 15 digits and so stays in plain form with .0 added,
    /// while 1E+20 needs no point because it has an exponent.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0.0")]
    [InlineData(-10.0, "-10.0")]
    [InlineData(0.1, "0.1")]
    [InlineData(1.5, "1.5")]
    [InlineData(1e20, "1E+20")]
    [InlineData(1.25e-7, "1.25E-07")]
    [InlineData(123456789012345678.0, "1.23456789012346E+17")]
    [InlineData(3.14159265358979323846, "3.14159265358979")]
    [InlineData(100000000000000.0, "100000000000000.0")]
    public void Doubles_use_at_most_15_significant_digits_and_always_carry_a_point_or_exponent(double value, string expected)
    {
        Assert.Equal("{\"value\":" + expected + "}", JsonMapper.ToJson(new Number { value = value }));
    }

    [Fact]
    public void A_single_is_widened_to_double_before_it_is_written()
    {
        // The nearest float to 0.65 is about 0.64999997615814209, and 15 digits of that give
        // 0.649999976158142. A float field must yield the same text as a double field holding the
        // same value, not the shorter 0.65.
        Assert.Equal("{\"value\":0.649999976158142}", JsonMapper.ToJson(new Number { value = 0.65f }));
        Assert.Equal("{\"value\":0.649999976158142}", JsonMapper.ToJson(new JsonRecords.Single { value = 0.65f }));
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void Values_json_cannot_hold_are_refused_rather_than_written(double value)
    {
        Assert.Throws<JsonMapperException>(() => JsonMapper.ToJson(new Number { value = value }));
    }

    [Theory]
    [InlineData("plain ~ text", "\"plain ~ text\"")]
    [InlineData("q\"b\\s/", "\"q\\\"b\\\\s/\"")]
    [InlineData("\b\t\n\f\r", "\"\\b\\t\\n\\f\\r\"")]
    [InlineData("\u0001\u001F\u007F", "\"\\u0001\\u001F\\u007F\"")]
    [InlineData("小雪é", "\"\\u5C0F\\u96EA\\u00E9\"")]
    [InlineData("\U0001F600", "\"\\uD83D\\uDE00\"")]
    public void Text_is_ascii_with_short_escapes_and_upper_case_unicode_escapes(string text, string expected)
    {
        Assert.Equal("{\"text\":" + expected + "}", JsonMapper.ToJson(new Text { text = text }));
    }

    [Fact]
    public void A_field_with_no_text_or_no_array_is_written_as_null()
    {
        Assert.Equal("{\"config\":null,\"msgID\":0}", JsonMapper.ToJson(new LoadConfig()));
        Assert.Equal("{\"values\":null}", JsonMapper.ToJson(new Samples()));
    }

    [Fact]
    public void Nested_records_lists_maps_and_enums_are_written_compactly()
    {
        // The field main is left unset and must still come out, as null, at the end.
        var mixed = new Mixed
        {
            id = -3,
            stamp = long.MaxValue,
            on = true,
            gain = 0.5f,
            ratio = 2,
            label = "a",
            mood = Mood.Sulking,
            tiny = Tiny.High,
            bytes = [1, 2],
            items = [new Item { id = 1, name = "x" }],
            extra = new() { ["n"] = null, ["list"] = new List<object?> { 1, "s", true } },
            byName = new() { ["k"] = new Item { id = 2 } },
        };

        // Enums appear as their numbers, the byte array as a list of numbers and not as base64,
        // and the whole double 2 as 2.0. The values in extra are written by their runtime types.
        Assert.Equal(
            "{\"id\":-3,\"stamp\":9223372036854775807,\"on\":true,\"gain\":0.5,\"ratio\":2.0,\"label\":\"a\",\"mood\":-2,\"tiny\":255," +
            "\"bytes\":[1,2],\"items\":[{\"id\":1,\"name\":\"x\"}],\"extra\":{\"n\":null,\"list\":[1,\"s\",true]}," +
            "\"byName\":{\"k\":{\"id\":2,\"name\":null}},\"main\":null}",
            JsonMapper.ToJson(mixed));
    }

    [Fact]
    public void A_field_typed_as_a_base_record_writes_the_fields_of_the_object_it_holds()
    {
        // Uses the object's runtime type: edge exists only on Square, and it precedes the
        // inherited sides.
        Assert.Equal("{\"shape\":{\"edge\":1.5,\"sides\":4}}", JsonMapper.ToJson(new Drawing { shape = new Square { sides = 4, edge = 1.5 } }));
    }

    [Fact]
    public void Properties_are_not_written_and_a_shadowed_field_is_written_once()
    {
        Assert.Equal("{\"field\":1}", JsonMapper.ToJson(new WithProperty()));
        Assert.Equal("{\"x\":2}", JsonMapper.ToJson(new Shadowing()));
    }

    [Fact]
    public void A_cycle_is_refused_instead_of_overflowing_the_stack()
    {
        var node = new Node { id = 1 };
        // The node points to itself, so following next has no end. The writer must notice this on
        // its own, because .NET cannot catch a stack overflow.
        node.next = node;
        Assert.Throws<JsonMapperException>(() => JsonMapper.ToJson(node));
    }

    [Fact]
    public void A_type_without_a_mapping_is_refused()
    {
        // The field holds a DateTime, and the writer throws for a field type it has no form for
        // instead of skipping the field.
        Assert.Throws<JsonMapperException>(() => JsonMapper.ToJson(new HasDate()));
    }
}
