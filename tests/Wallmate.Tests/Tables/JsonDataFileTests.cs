/*
 * Checks the small JSON files the program keeps under FileTool.RootPath: the key-value store, the
 * version record, and the serializers beside them. Each file test starts from Side(), which gives
 * it a fresh engine and an existing root folder, then compares what the singleton returns with
 * what is on disk. ResetInstance stands for a program restart, since the version record reads its
 * file when its instance is made.
 */
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Tables;

public sealed class JsonDataFileTests
{
    private static SceneSide Side()
    {
        var side = new SceneSide(withHost: false, withMessages: false);
        // Made after the engine, because the root path is that of the running engine. Tests also
        // write files here directly, and File.WriteAllText does not create folders.
        Directory.CreateDirectory(FileTool.RootPath);
        return side;
    }

    [Fact]
    public void Values_keep_their_type_in_the_file_and_read_back_in_any_type_that_parses()
    {
        using SceneSide side = Side();
        KeyValueToolData store = KeyValueToolData.Instance;

        store.SetInt("count", 5);
        store.SetBool("flag", true);
        store.SetString("name", "小雪");
        store.SetFloat("ratio", 0.5f);
        // 1 shifted by 40 is 1099511627776, too large for an int, so a store that narrowed the
        // value would fail here.
        store.SetLong("big", 1L << 40);

        // Getters convert from the stored value: the number 5 reads as "5" or 5f, while text that
        // does not parse raises instead of giving the default.
        Assert.Equal("5", store.GetString("count", "none"));
        Assert.Equal(5f, store.GetFloat("count", 0));
        Assert.True(store.GetBool("flag", false));
        Assert.Equal(1L << 40, store.GetLong("big", 0));
        Assert.Equal(0.5f, store.GetFloat("ratio", 0));
        Assert.Throws<FormatException>(() => store.GetInt("name", 0));
        Assert.Equal(
            "{\"count\":5,\"flag\":true,\"name\":\"\\u5C0F\\u96EA\",\"ratio\":0.5,\"big\":1099511627776}\n",
            File.ReadAllText(FileTool.RootPath + KeyValueToolData.fileName));
    }

    [Fact]
    public void A_missing_key_gives_the_default_and_the_file_is_made_empty()
    {
        using SceneSide side = Side();
        string file = FileTool.RootPath + KeyValueToolData.fileName;

        // Reading is enough to create the file; nothing has been set at this point.
        Assert.Equal(7, KeyValueToolData.Instance.GetInt("absent", 7));
        Assert.True(File.Exists(file));

        KeyValueToolData.Instance.SetString("kept", "x");
        DateTime written = File.GetLastWriteTimeUtc(file);
        // Setting the time back five minutes makes a rewrite visible even if it came within the
        // file system's time resolution. Removing an absent key must leave the file alone.
        File.SetLastWriteTimeUtc(file, written.AddMinutes(-5));
        KeyValueToolData.Instance.RemoveKey("absent");
        Assert.Equal(written.AddMinutes(-5), File.GetLastWriteTimeUtc(file));

        KeyValueToolData.Instance.RemoveKey("kept");
        Assert.False(KeyValueToolData.Instance.IsExistKey("kept"));
    }

    [Fact]
    public void The_file_is_the_truth_for_every_read()
    {
        using SceneSide side = Side();
        KeyValueToolData.Instance.SetInt("n", 1);
        // The file is changed behind the store's back; reading 2 shows that the store keeps no
        // copy of its own.
        File.WriteAllText(FileTool.RootPath + KeyValueToolData.fileName, "{\"n\":2}\n");

        Assert.Equal(2, KeyValueToolData.Instance.GetInt("n", 0));

        File.WriteAllText(FileTool.RootPath + KeyValueToolData.fileName, "not json\n");
        // Damaged text raises here and does not fall back to the default, unlike the version
        // record, which logs and starts from zero.
        Assert.Throws<JsonMapperException>(() => KeyValueToolData.Instance.GetInt("n", 0));
    }

    [Fact]
    public void The_version_record_starts_from_the_built_in_text_and_then_from_its_own_file()
    {
        using SceneSide side = Side();
        side.WriteResource("Data/ResVersionData.json", "{\"resVersionCode\":3,\"resVersionName\":\"1.3\"}");

        ResVersionData first = ResVersionData.Instance;
        Assert.Equal((3, "1.3"), (first.versionData.resVersionCode, first.versionData.resVersionName));
        // First use has already copied the built-in text to the record's own file, without a call
        // to SaveData.
        Assert.Equal("{\"resVersionCode\":3,\"resVersionName\":\"1.3\"}\n", File.ReadAllText(FileTool.RootPath + "ResVersionData"));

        first.versionData.resVersionCode = 4;
        first.SaveData();
        // The built-in text now says 9 and the saved file 4. After the reset the saved file wins,
        // so built-in text counts only while no file exists.
        side.WriteResource("Data/ResVersionData.json", "{\"resVersionCode\":9}");
        SingletonBase<ResVersionData>.ResetInstance();

        Assert.Equal(4, ResVersionData.Instance.versionData.resVersionCode);
    }

    [Fact]
    public void Without_any_version_text_the_record_is_version_zero_and_a_damaged_file_is_logged()
    {
        using SceneSide side = Side();
        Assert.Equal(0, ResVersionData.Instance.versionData.resVersionCode);

        File.WriteAllText(FileTool.RootPath + "ResVersionData", "{broken\n");
        SingletonBase<ResVersionData>.ResetInstance();
        Assert.Equal(0, ResVersionData.Instance.versionData.resVersionCode);
        // One error over both starts: the damaged file is logged, while having no version text at
        // all is not an error.
        Assert.Single(side.Errors);
    }

    [Fact]
    public void Serializers_restore_what_they_wrote()
    {
        var record = new ResVersionDataParam { resVersionCode = 12, resVersionName = "名" };

        ResVersionDataParam binary = SerializeHelper.DeserializeWithBinary<ResVersionDataParam>(SerializeHelper.SerializeToBinary(record));
        ResVersionDataParam xml = SerializeHelper.DeserializeWithXml<ResVersionDataParam>(SerializeHelper.SerializeToXml(record));

        Assert.Equal((12, "名"), (binary.resVersionCode, binary.resVersionName));
        Assert.Equal((12, "名"), (xml.resVersionCode, xml.resVersionName));
        Assert.Equal("名", SerializeHelper.ConvertToString(SerializeHelper.ConvertToByte("名")));
        // Without a type argument the binary form comes back as a dictionary keyed by field name,
        // and the int 12 returns as a long.
        Assert.Equal(12L, ((Dictionary<string, object?>)SerializeHelper.DeserializeWithBinary(SerializeHelper.SerializeToBinary(record)))["resVersionCode"]);
    }
}
