/*
 * Checks how ConfigManager finds, parses and caches the CSV configuration tables, and that the
 * shipped tables agree with each other. Most tests write a small table into a fresh engine's
 * resource folder, look rows up through ConfigManager.Instance and compare the rows or the logged
 * errors. A table has to be written before its first lookup, because a table that was read
 * successfully is kept.
 */
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Tables;

public sealed class ConfigTableTests
{
    private const string BackgroundTable = "BundleRes/Config/Config_Background.csv";

    [Fact]
    public void A_table_is_read_once_and_its_rows_come_back_in_table_order()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        // The ids are out of order on purpose, so that table order (3002, 3000, 3001) can be told
        // from sorted order.
        string file = side.WriteResource(BackgroundTable, "id,resName,previewId,des\r\n3002,c,p2,三\r\n3000,a,p0,一\r\n3001,b,p1,二\r\n");

        Config_Background? first = ConfigManager.Instance.GetConfigByID<Config_Background>(3000);
        // With the file gone, the second lookup can succeed only from the rows kept by the first.
        File.Delete(file);
        Config_Background? other = ConfigManager.Instance.GetConfigByID<Config_Background>(3001);

        Assert.Equal(("a", "一", "p0", "BundleRes.Background.a"), (first!.ResName, first.Des, first.PreviewId, first.BundleName));
        Assert.Equal("b", other!.ResName);
        Assert.Equal([3002, 3000, 3001], ConfigManager.Instance.GetConfigAll<Config_Background>()!.Select(r => r.ID));
        Assert.Empty(side.Errors);
    }

    [Fact]
    public void An_id_the_table_lacks_is_logged_and_a_missing_table_gives_nothing()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        side.WriteResource(BackgroundTable, "id,resName,previewId,des\r\n3000,a,p0,一");

        Assert.Null(ConfigManager.Instance.GetConfigByID<Config_Background>(9999));
        // The whole error list is compared, so the lookup must log this one line and nothing else.
        Assert.Equal(["ID错误，请检查后再试！msg=Config_Background"], side.Errors);

        Assert.Null(ConfigManager.Instance.GetConfigAll<Config_Player_Trigger>());
        Assert.Equal("资源文件不存在：BundleRes/Config/Config_Player_Trigger", side.Errors[^1]);
    }

    /// <summary>
    /// The cases in turn: a row of empty cells, a row with too few cells, a repeated id, a repeated
    /// column name, a header "id " with a trailing space, and an id that is not a number.
    /// </summary>
    [Theory]
    [InlineData("id,resName,previewId,des\r\n,,,\r\n")]
    [InlineData("id,resName,previewId,des\r\n3000,a\r\n")]
    [InlineData("id,resName,previewId,des\r\n3000,a,p,d\r\n3000,b,p,d\r\n")]
    [InlineData("id,resName,resName,des\r\n3000,a,p,d\r\n")]
    [InlineData("id ,resName,previewId,des\r\n3000,a,p,d\r\n")]
    [InlineData("id,resName,previewId,des\r\nx,a,p,d\r\n")]
    public void Bad_table_text_raises_and_leaves_the_table_unregistered(string text)
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        side.WriteResource(BackgroundTable, text);

        Assert.ThrowsAny<Exception>(() => ConfigManager.Instance.GetConfigAll<Config_Background>());

        // Unregistered, so the next lookup reads the table again (and fails again) rather than finding it empty.
        Assert.ThrowsAny<Exception>(() => ConfigManager.Instance.GetConfigByID<Config_Background>(3000));
    }

    [Fact]
    public void Line_breaks_of_any_kind_give_the_same_rows_and_lf_alone_gives_none()
    {
        // A lone "\r" ends a row, so the first table has one. A lone "\n" does not, so the second
        // text is all header and id 6000 is not found, though no exception is raised.
        using var side = new SceneSide(withHost: false, withMessages: false);
        side.WriteResource(BackgroundTable, "id,resName,previewId,des\r3000,a,p,d\r");
        side.WriteResource("BundleRes/Config/Config_Player_Trigger.csv", "id,motionId,friendValue,des\n6000,5003,1,x\n");

        Assert.Single(ConfigManager.Instance.GetConfigAll<Config_Background>()!);
        Assert.Empty(ConfigManager.Instance.GetConfigAll<Config_Player_Trigger>()!);
        Assert.Null(ConfigManager.Instance.GetConfigByID<Config_Player_Trigger>(6000));
    }

    [Fact]
    public void Typed_cells_parse_on_every_call_and_a_bad_cell_fails_only_its_getter()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        // Row 5000 has spaces around its modelId, two sounds joined by "|" and an empty length;
        // row 5001 has a single sound and a valid length.
        side.WriteResource("BundleRes/Config/Config_Player_Motion.csv", "id,resName,modelId,soundId,type,length,des\r\n5000,m, -2 ,4001|4002,1,,待机\r\n5001,n,0,4003,2,1.25,x\r\n");

        Config_Player_Motion row = ConfigManager.Instance.GetConfigByID<Config_Player_Motion>(5000)!;
        Assert.Equal(-2, row.ModelId);
        Assert.Equal([4001, 4002], row.SoundId);
        // Each read of SoundId parses the cell into a new list, so a caller that changes its list
        // does not change the row.
        Assert.NotSame(row.SoundId, row.SoundId);
        // The empty length cell raises only when Length is read; the row itself loaded, and Des
        // still answers afterwards.
        Assert.Throws<FormatException>(() => row.Length);
        Assert.Equal("待机", row.Des);
        Assert.Equal([4003], ConfigManager.Instance.GetConfigByID<Config_Player_Motion>(5001)!.SoundId);
        Assert.Equal(1.25f, ConfigManager.Instance.GetConfigByID<Config_Player_Motion>(5001)!.Length);
    }

    [Fact]
    public void The_shipped_tables_hold_every_id_the_program_names()
    {
        // Resources come from the folder beside the tests here, so this test must not write any:
        // WriteResource would change the files other tests read.
        using var side = new SceneSide(withHost: false, withMessages: false, app: SceneSide.WithShippedAssets);
        ConfigManager tables = ConfigManager.Instance;

        Assert.Equal([3000, 3001, 3002, 3003, 3004], tables.GetConfigAll<Config_Background>()!.Select(r => r.ID));
        // Range takes a start and a count: triggers 6000 to 6004 and, below, motions 5000 to 5002.
        Assert.All(Enumerable.Range(6000, 5), id => Assert.NotNull(tables.GetConfigByID<Config_Player_Trigger>(id)));
        Assert.All(Enumerable.Range(5000, 3), id => Assert.NotNull(tables.GetConfigByID<Config_Player_Motion>(id)));
        foreach (int sound in new[] { 4001, 4009, 4017, 4018, 4019, 4021 })
        {
            Config_Player_Sound row = tables.GetConfigByID<Config_Player_Sound>(sound)!;
            Assert.NotNull(tables.GetConfigByID<Config_Player_Motion>(row.MotionId));
            Assert.True(row.Length > 0);
        }

        foreach (Config_Player_Trigger trigger in tables.GetConfigAll<Config_Player_Trigger>()!)
        {
            // The two lists are checked for equal length because they pair up by position, one
            // friend value for each motion.
            Assert.Equal(trigger.MotionId.Count, trigger.FriendValue.Count);
            Assert.All(trigger.MotionId, id => Assert.NotNull(tables.GetConfigByID<Config_Player_Motion>(id)));
        }

        // Together with the loops above, this follows the links both ways: triggers to motions and
        // motions to sounds for all rows, sounds to motions for the listed ids.
        foreach (Config_Player_Motion motion in tables.GetConfigAll<Config_Player_Motion>()!)
        {
            Assert.All(motion.SoundId, id => Assert.NotNull(tables.GetConfigByID<Config_Player_Sound>(id)));
        }

        // A lookup of an unknown id logs an error, so an empty list also shows that no lookup
        // above missed.
        Assert.Empty(side.Errors);
    }

    [Fact]
    public void The_plain_file_table_reads_from_the_configuration_folder()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        // No file exists yet, so the read reports false and logs one error instead of throwing.
        Assert.False(ConfigManager.Instance.ReadTableForTest<ConfigLanuage>());
        Assert.Equal(["加载配置表失败，请检查后再试！msg=ConfigLanuage"], side.Errors);

        string file = AppConfig.ConfigPath + "0_Language/config_language.csv";
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "id,中文,英文,中文大小,英文大小\n1,你好,Hello,24,20\n");
        // Drops the manager that saw the failed read, so the next Instance starts without any
        // state from it.
        ConfigManager.Reset();

        Assert.True(ConfigManager.Instance.ReadTableForTest<ConfigLanuage>());
        ConfigLanuage row = ConfigManager.Instance.GetConfigByID<ConfigLanuage>(1)!;
        Assert.Equal(("你好", "Hello", 24, 20), (row.CN, row.EN, row.CN_Size, row.EN_Size));
    }
}
