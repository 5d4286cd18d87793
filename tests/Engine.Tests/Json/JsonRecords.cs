/*
 * Supplies the enums and record types that the mapper tests fill, write and read. They are nested
 * in one static class so that the tests can import them with a static using. The data sits in
 * public fields because the mapper works on fields; the one property is there to be ignored.
 * Declaration order is part of the test data: the writer follows it, so moving, renaming or adding
 * a field changes the expected texts, and initial values are asserted too.
 */
namespace Wallmate.Engine.Tests.Json;

/// <summary>The records the mapper tests write and read, shaped like the host messages.</summary>
public static class JsonRecords
{
    /// <summary>
    /// The values have a gap and a negative member, so a member's position cannot stand in for its
    /// number: Sulking is written as -2.
    /// </summary>
    public enum Mood
    {
        Calm = 0,
        Happy = 3,
        Sulking = -2,
    }

    public enum Tiny : byte
    {
        Low = 1,
        High = 255,
    }

    /// <summary>
    /// The value of Top is above long.MaxValue, so it is lost if the enum is handled as a signed
    /// number.
    /// </summary>
    public enum Huge : ulong
    {
        Top = ulong.MaxValue,
    }

    public class MessageBase
    {
        public int msgID;
    }

    /// <summary>
    /// Adds two fields to an inherited one, which lets the tests see that type and motionId are
    /// written before msgID.
    /// </summary>
    public class PlayMotion : MessageBase
    {
        public int type;
        public int motionId;
    }

    public sealed class LoadConfig
    {
        public string? config;
        public int msgID;
    }

    /// <summary>
    /// Root, Middle and Leaf form a chain of three levels with one field each, enough to tell
    /// nearest-first order (c, b, a) from root-first order.
    /// </summary>
    public class Root
    {
        public int a;
    }

    public class Middle : Root
    {
        public int b;
    }

    public sealed class Leaf : Middle
    {
        public int c;
    }

    /// <summary>
    /// The names are deliberately out of alphabetical order, so sorting them would change the text.
    /// </summary>
    public sealed class Unsorted
    {
        public int zeta;
        public int alpha;
        public int mid;
    }

    public sealed class Text
    {
        public string? text;
    }

    public sealed class Number
    {
        public double value;
    }

    /// <summary>
    /// Shares its simple name with System.Single, so a test that imports both has to write
    /// JsonRecords.Single.
    /// </summary>
    public sealed class Single
    {
        public float value;
    }

    public sealed class Samples
    {
        public double[]? values;
    }

    public sealed class Item
    {
        public int id;
        public string? name;
    }

    public sealed class Inventory
    {
        public Item[]? items;
        public List<Item>? more;
        public int[][]? grid;
        public List<List<string>>? tags;
    }

    public sealed class Nested
    {
        public int[][][]? cube;
        public List<int[]>? rows;
        public Dictionary<string, List<string>>? byName;
        public List<Dictionary<string, int[]>>? tables;
        public Dictionary<string, Dictionary<string, List<Item>>>? deep;
    }

    public sealed class Moods
    {
        public Mood mood;
        public Tiny tiny;
        public Huge huge;
    }

    public sealed class Integers
    {
        public int i;
        public long l;
        public short s;
        public byte b;
        public uint ui;
        public ulong ul;
        public sbyte sb;
        public ushort us;
    }

    /// <summary>
    /// The declared value type is object, so the mapper must choose a type from the JSON on reading
    /// and from the runtime value on writing.
    /// </summary>
    public sealed class Bag
    {
        public Dictionary<string, object?>? values;
    }

    public sealed class Scores
    {
        public Dictionary<string, int>? scores;
    }

    /// <summary>
    /// The fields start non-null; otherwise a JSON null that was ignored would look the same as one
    /// that was applied.
    /// </summary>
    public sealed class Nullables
    {
        public string? text = "preset";
        public int[]? array = [1];
        public List<int>? list = [2];
        public Item? nested = new();
        public Dictionary<string, int>? map = [];
    }

    /// <summary>Every kind a field may have, for the kind and range checks.</summary>
    public sealed class Everything
    {
        public int count;
        public long big;
        public short half;
        public byte small;
        public uint unsigned;
        public ulong huge;
        public bool flag;
        public float single;
        public double ratio;
        public string? text;
        public Mood mood;
        public int[]? items;
        public List<string>? names;
        public Item? nested;
        public Dictionary<string, int>? map;
    }

    /// <summary>
    /// None of the initial values is the type's own default, so a field that was reset can be told
    /// from one that was left alone.
    /// </summary>
    public sealed class Defaults
    {
        public int id = 7;
        public string? name = "preset";
        public List<int>? list = [1, 2];
    }

    /// <summary>
    /// The field and the property start at different values, 1 and 2, and only the field belongs in
    /// the text.
    /// </summary>
    public sealed class WithProperty
    {
        public int field = 1;

        public int Property { get; set; } = 2;
    }

    public class Shadowed
    {
        public int x = 1;
    }

    /// <summary>
    /// An instance carries two separate fields named x, the base's 1 and its own 2. Writing both
    /// would repeat a key; the derived one wins.
    /// </summary>
    public sealed class Shadowing : Shadowed
    {
        public new int x = 2;
    }

    public class Shape
    {
        public int sides;
    }

    public sealed class Square : Shape
    {
        public double edge;
    }

    /// <summary>
    /// The field is declared as Shape but may hold a Square, which makes the declared and the
    /// runtime type differ.
    /// </summary>
    public sealed class Drawing
    {
        public Shape? shape;
    }

    public sealed class Node
    {
        public int id;
        public Node? next;
    }

    public sealed class HasDate
    {
        public DateTime when;
    }

    /// <summary>
    /// The initial 9 differs from the value in the test's text, so an overwritten readonly field
    /// would be noticed.
    /// </summary>
    public sealed class Fixed
    {
        public readonly int id = 9;
        public int other;
    }

    public sealed class Named
    {
        public int 名字;
    }

    public abstract class Abstract
    {
        public int id;
    }

    /// <summary>
    /// Reading an object into inner needs an instance of Abstract, which cannot be created.
    /// </summary>
    public sealed class HoldsAbstract
    {
        public Abstract? inner;
    }

    /// <summary>
    /// Puts scalars, enums, a byte array, a list, maps and a nested record side by side. The
    /// writing test spells out its whole text, so a new field here must be added there at the
    /// matching place.
    /// </summary>
    public sealed class Mixed
    {
        public int id;
        public long stamp;
        public bool on;
        public float gain;
        public double ratio;
        public string? label;
        public Mood mood;
        public Tiny tiny;
        public byte[]? bytes;
        public List<Item>? items;
        public Dictionary<string, object?>? extra;
        public Dictionary<string, Item>? byName;
        public Item? main;
    }
}
