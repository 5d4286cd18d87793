/*
 * Pins down how a bundle table is loaded from CSV text and then queried by id or by bundle name.
 * The tests feed small inline tables to ResourcesInfoData, from a string or through a resource,
 * and go through a file on disk for the shared EditorResourcesInfoData instance. Each table begins
 * with a header row, and lookups follow an Init call.
 */
using BundleHotFix;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Tables;

public sealed class ResourceInfoTableTests
{
    [Theory]
    [InlineData("id,bundleName,versionCode,crc,hashCode\r1,a,3,c1,h1\r2,b,5,c2,h2")]
    [InlineData("id,bundleName,versionCode,crc,hashCode\r\n1,a,3,c1,h1\r\n2,b,5,c2,h2\r\n")]
    public void Lookups_by_name_and_id_answer_alike_for_cr_and_cr_lf_text(string text)
    {
        var table = new ResourcesInfoData();
        table.InitFromString(text);

        Assert.Equal(2, table.GetIDByBundleName("b"));
        Assert.Equal(5, table.GetVersionCodeByBundleName("b"));
        Assert.Equal(-1, table.GetVersionCodeByBundleName("z"));
        Assert.Equal(-1, table.GetIDByBundleName("z"));
        Assert.Equal("c1", table.GetCRC(1));
        Assert.Equal("h2", table.GetHashCode(2));
        // An unknown id has no -1 fallback as names do: the name comes back empty, while the
        // version code throws.
        Assert.Equal(string.Empty, table.GetBundleName(3));
        Assert.Throws<FormatException>(() => table.GetVersionCode(3));
    }

    [Fact]
    public void A_set_version_code_is_written_but_the_name_map_keeps_the_last_load()
    {
        var table = new ResourcesInfoData();
        table.InitFromString("id,bundleName,versionCode,crc,hashCode\r1,a,3,c1,h1");

        table.SetVersionCode(1, 4);

        Assert.Equal(4, table.GetVersionCode(1));
        Assert.Equal("id,bundleName,versionCode,crc,hashCode\r1,a,4,c1,h1", table.GetTotalString());
        // The name lookup still gives the loaded 3, although the id lookup and the written text
        // already give 4.
        Assert.Equal(3, table.GetVersionCodeByBundleName("a"));
    }

    [Theory]
    [InlineData("id,bundleName,versionCode,crc,hashCode\r1,a,x,c,h", typeof(FormatException))]
    [InlineData("id,bundleName,versionCode,crc,hashCode\r1,a,1,c,h\r2,a,2,c,h", typeof(ArgumentException))]
    public void A_bad_code_or_a_repeated_name_stops_the_load(string text, Type error)
    {
        // Assert.Throws wants the exact type, so a derived exception would fail the test too.
        Assert.Throws(error, () => new ResourcesInfoData().InitFromString(text));
    }

    [Fact]
    public void The_editor_table_hands_out_next_version_codes()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        string file = Path.Combine(side.Folder, "ResourceInfoData.csv");
        EditorResourcesInfoData editor = EditorResourcesInfoData.Instance;

        editor.Init(file);
        // Nothing has been written to the file yet, so the first code handed out is 1 and Init
        // logs instead of throwing.
        Assert.Equal(1, editor.GetNextVersionCode("a"));
        Assert.Contains("No AssetInfo file ", side.Log.Messages(LogLevel.Debug));

        File.WriteAllText(file, "id,bundleName,versionCode,crc,hashCode\r1,a,3,c1,h1");
        editor.Init(file);
        Assert.Equal(4, editor.GetNextVersionCode("a"));
        Assert.Equal(1, editor.GetNextVersionCode("new"));
        // Asking for the next code, 4, leaves the stored 3 as it was.
        Assert.Equal(3, editor.GetVersionCode("a"));
        Assert.Equal("h1", editor.GetHashCode("a"));
        Assert.Equal(string.Empty, editor.GetHashCode("new"));
        Assert.Contains("New Bundle", side.Log.Messages(LogLevel.Debug));
    }

    [Fact]
    public void The_built_in_table_loads_from_the_resources()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        var table = new ResourcesInfoData();
        Assert.Throws<FileNotFoundException>(table.InitFromResource);

        side.WriteResource("Data/ResourceInfoData.csv", "id,bundleName,versionCode,crc,hashCode\r1,a,2,c,h");
        // The same table object loads normally after its failed first attempt.
        table.InitFromResource();
        Assert.Equal(2, table.GetVersionCodeByBundleName("a"));
    }
}
