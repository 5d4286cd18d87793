/*
 * Checks the CSV base class on its own, through a small subclass that opens its protected members
 * to the tests. Tests parse a text, read or change cells by column name and id, and compare the
 * text written back. Rows are separated by "\r" alone, which explains the expected values: in CR
 * LF text the "\n" stays at the start of the next row's first cell.
 */
using BundleHotFix;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Tables;

public sealed class CsvTableTests
{
    private const string CrLfText = "id,name\r\n1,a\r\n2,b\r\n";

    [Fact]
    public void Cr_lf_text_keeps_the_lf_in_first_cells_trims_ids_and_drops_the_trailing_blank_row_when_written()
    {
        var table = Table.From(CrLfText);

        Assert.Equal(2, table.GetDataRow());
        // Splitting at "\r" gives the header, "\n1,a", "\n2,b" and a last row of just "\n".
        // GetDataRow leaves out the header and that blank row, hence 2 against 4.
        Assert.Equal(4, table.Rows);
        Assert.Equal(["\n"], table.GetRowData(3));
        Assert.Equal("\n1", table.GetRowData(1)[0]);
        Assert.Equal("a", table.Get("name", 1));
        Assert.Equal("b", table.Get("name", 2));
        // The blank row is not written, but the "\r" before it is, so the text ends in "\r".
        Assert.Equal("id,name\r\n1,a\r\n2,b\r", table.GetTotalString());
    }

    [Fact]
    public void A_row_added_without_id_takes_the_next_id_and_is_the_last_line_without_a_separator()
    {
        var table = Table.From(CrLfText);

        table.AddRowWithoutId(["c"]);

        Assert.Equal(3, table.GetDataRow());
        Assert.Equal("c", table.Get("name", 3));
        // The highest id was 2, so the row gets 3. It carries no "\n", unlike the rows that were
        // read.
        Assert.EndsWith("\r3,c", table.GetTotalString(), StringComparison.Ordinal);
        // The id fills one of the two columns, which leaves room for one value only.
        Assert.Throws<ArgumentOutOfRangeException>(() => table.AddRowWithoutId(["d", "too many"]));
    }

    /// <summary>
    /// The first text has no "\r", so it is a single header row with no data, and looking up id 1
    /// gives an empty string. The last shows that spaces in a value survive.
    /// </summary>
    [Theory]
    [InlineData("id,name\n1,a\n2,b", 0, "id,name\n1,a\n2,b")]
    [InlineData("id,name", 0, "id,name")]
    [InlineData("id,name\r1, spaced ", 1, "id,name\r1, spaced ")]
    public void Row_counts_and_text_round_trip(string text, int dataRows, string written)
    {
        var table = Table.From(text);

        Assert.Equal(dataRows, table.GetDataRow());
        Assert.Equal(written, table.GetTotalString());
        Assert.Equal(dataRows == 1 ? " spaced " : string.Empty, table.Get("name", 1));
    }

    [Fact]
    public void Set_property_by_id_finds_a_row_read_from_cr_lf_text_and_unknown_places_change_nothing()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        var table = Table.From(CrLfText);

        // The stored cell is "\n2"; the row is found because ids are trimmed for lookup.
        table.SetProperty(2, "name", "z");
        table.SetProperty(9, "name", "x");
        table.SetProperty(1, "nope", "x");
        // These two calls use the overload with a numeric column and log "out of range"; the two
        // above log "not id or property".
        table.SetProperty(-1, 0, "x");
        table.SetProperty(1, 5, "x");

        Assert.Equal("z", table.Get("name", 2));
        Assert.Equal("id,name\r\n1,a\r\n2,z\r", table.GetTotalString());
        IReadOnlyList<string> debug = side.Log.Messages(LogLevel.Debug);
        Assert.Equal(2, debug.Count(l => l == "not id or property"));
        Assert.Equal(2, debug.Count(l => l == "out of range"));
    }

    /// <summary>
    /// The first text has two cells under three columns; the second uses id 1 twice.
    /// </summary>
    [Theory]
    [InlineData("id,a,b\r1,x")]
    [InlineData("id,a\r1,x\r1,y")]
    public void A_short_row_or_a_repeated_key_is_an_error(string text)
    {
        Assert.ThrowsAny<ArgumentException>(() => Table.From(text));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_reads_as_its_text()
    {
        string file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "id,name\r1,a", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
            var table = new Table();
            table.Load(file);
            Assert.Equal("a", table.Get("name", 1));
            // The mark would sit in front of the first header cell, so that cell is compared
            // exactly.
            Assert.Equal("id", table.GetRowData(0)[0]);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private sealed class Table : CsvDataBase
    {
        public int Rows => levelArray.Count;

        public static Table From(string text)
        {
            var table = new Table();
            table.InitFromString(text);
            return table;
        }

        public void Load(string path) => InitDataFromPath(path);

        public string Get(string column, int id) => GetProperty(column, id);
    }
}
