/*
 * Checks the settings record: how AppConfig writes it as JSON, reads it from the host's text or
 * the scrambled file, reports changes, and chooses the platform and bundle folders. Tests of the
 * record make a SceneSide first, because its constructor calls AppConfig.Init; the record then
 * starts from the defaults, with a log and a host queue of the test's own. Results are read from
 * the properties, ToJson, the log lines and the sent messages.
 */
using System.Numerics;
using Wallmate.Protocol;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Settings;

public sealed class AppConfigTests
{
    /// <summary>
    /// The scale is the float 0.65 widened to a double and written with 15 significant digits,
    /// hence 0.649999976158142. Member order and the ".0" on whole numbers count too, since the
    /// text is compared as a whole.
    /// </summary>
    private const string DefaultText =
        "{\"CurrentBgID\":3004,\"AndroidAssetPath\":\"\",\"WallpaperScaleSize\":0.649999976158142,\"WallpaperPositionX\":0.0,\"WallpaperPositionY\":0.0,\"WallpaperPositionZ\":-10.0}";

    [Fact]
    public void The_default_record_writes_exactly_the_default_text()
    {
        using var side = new SceneSide();
        Assert.Equal(DefaultText, AppConfig.ToJson());
    }

    [Fact]
    public void Reading_a_text_starts_from_the_defaults_not_from_the_record_in_force()
    {
        using var side = new SceneSide();
        AppConfig.CurrentBgID = 3001;
        AppConfig.WallpaperPosition = new Vector3(1, 2, 3);

        // The text names just the background, so the scale and the position must come from the
        // defaults and not from the (1, 2, 3) set above. The unknown member is skipped without an
        // error.
        AppConfig.FromJson("{\"CurrentBgID\":3000,\"Unknown\":[1]}");

        Assert.Equal(3000, AppConfig.CurrentBgID);
        Assert.Equal(0.65f, AppConfig.WallpaperScaleSize);
        Assert.Equal(new Vector3(0, 0, -10), AppConfig.WallpaperPosition);
        Assert.Equal(["FromAndroid text:{\"CurrentBgID\":3000,\"Unknown\":[1]}", "FromAndroid json:{\"CurrentBgID\":3000,\"Unknown\":[1]}"], side.Infos);
    }

    [Fact]
    public void The_framing_members_the_host_rewrites_are_the_ones_the_record_reads()
    {
        using var side = new SceneSide();
        string[] members = [.. SettingsRecordFields.WallpaperFraming];
        double[] values = [1.25, 0.5, -0.75, -9.5];
        // Values pair with names by index, so WallpaperFraming has to keep the order scale, X, Y,
        // Z. The invariant culture keeps the decimal point; a decimal comma would break the JSON.
        string text = "{" + string.Join(",", members.Select((m, i) => $"\"{m}\":{values[i].ToString(System.Globalization.CultureInfo.InvariantCulture)}")) + "}";

        AppConfig.FromJson(text);

        Assert.Equal(1.25f, AppConfig.WallpaperScaleSize);
        Assert.Equal(new Vector3(0.5f, -0.75f, -9.5f), AppConfig.WallpaperPosition);
        using var written = System.Text.Json.JsonDocument.Parse(AppConfig.ToJson());
        Assert.All(members, m => Assert.True(written.RootElement.TryGetProperty(m, out _), m));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[3000]")]
    [InlineData("{\"CurrentBgID\":\"3000\"}")]
    [InlineData("{\"WallpaperScaleSize\":true}")]
    public void An_unreadable_text_is_logged_and_the_record_in_force_stays(string text)
    {
        using var side = new SceneSide();
        AppConfig.CurrentBgID = 3002;
        // The cases are a text that is no JSON, an array in place of the object, and a string and
        // a boolean where numbers belong. Comparing the whole record shows that nothing was
        // applied in part.
        string before = AppConfig.ToJson();

        AppConfig.FromJson(text);

        Assert.Equal(before, AppConfig.ToJson());
        Assert.Single(side.Errors);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_text_changes_nothing_beyond_the_first_line(string? text)
    {
        using var side = new SceneSide();
        AppConfig.CurrentBgID = 3002;
        // Empties the queue of the message the setter above sent, so that the last assertion sees
        // only what FromJson sends.
        side.TakeSent();

        AppConfig.FromJson(text);

        Assert.Equal(3002, AppConfig.CurrentBgID);
        // Null joins to a string as nothing, so both cases expect the same line. The second line,
        // "FromAndroid json:", is absent because reading stops before it.
        Assert.Equal(["FromAndroid text:" + text], side.Infos);
        Assert.Empty(side.TakeSent());
    }

    [Fact]
    public void Every_setter_sends_the_whole_record_as_one_settings_message()
    {
        using var side = new SceneSide();

        AppConfig.WallpaperScaleSize = 1.2f;
        AppConfig.WallpaperPosition = new Vector3(0.125f, 1.005f, -10f);
        AppConfig.AndroidAssetDataPath = "D:/资源/包";
        AppConfig.CurrentBgID = 3001;

        List<string> sent = side.TakeSent();
        Assert.Equal(4, sent.Count);
        // The record travels as a JSON string inside the message, so its quotes are escaped. The
        // text carries 15 digits of 1.2f, while the record in memory keeps the full double,
        // 1.2000000476837158.
        Assert.Equal(
            "{\"config\":\"{\\\"CurrentBgID\\\":3004,\\\"AndroidAssetPath\\\":\\\"\\\",\\\"WallpaperScaleSize\\\":1.20000004768372," +
            "\\\"WallpaperPositionX\\\":0.0,\\\"WallpaperPositionY\\\":0.0,\\\"WallpaperPositionZ\\\":-10.0}\",\"msgID\":2008}",
            sent[0]);
        Assert.Equal(1.2000000476837158, AppConfig.Current!.WallpaperScaleSize);
        // Position parts are kept to two decimals: 0.125 is an exact tie and ends at the even
        // 0.12, and 1.005f is stored slightly below 1.005, so it becomes 1.0.
        Assert.Equal((0.12, 1.0, -10.0), (AppConfig.Current.WallpaperPositionX, AppConfig.Current.WallpaperPositionY, AppConfig.Current.WallpaperPositionZ));

        SaveConfigText last = JsonMapper.FromJson<SaveConfigText>(sent[3]);
        Assert.Equal(2008, last.msgID);
        Assert.Equal(AppConfig.ToJson(), last.config);
        // Characters outside ASCII are escaped in the record, and that backslash is escaped again
        // by the message around it, so the text sent holds two backslashes before each code.
        Assert.Contains("D:/\\\\u8D44\\\\u6E90/\\\\u5305", sent[2], StringComparison.Ordinal);
        Assert.Contains("设置热更资源路劲:D:/资源/包", side.Infos);
    }

    [Fact]
    public void The_settings_file_is_unscrambled_with_the_configured_key()
    {
        using var side = new SceneSide();
        AppConfig.SecretKey = "k3y-Of-10c";
        string text = "{\"CurrentBgID\":3003,\"WallpaperPositionZ\":-5.5}";
        Directory.CreateDirectory(AppConfig.ConfigPath);
        // The file must be scrambled with the same key that ReadConfig will use, and the folder
        // has to exist before the write.
        File.WriteAllText(AppConfig.fileName, FileHelper.TextEncrypt(text, AppConfig.SecretKey));

        AppConfig.ReadConfig();

        Assert.Equal(3003, AppConfig.CurrentBgID);
        Assert.Equal(-5.5f, AppConfig.WallpaperPosition.Z);
        Assert.Contains("ReadConfig json:" + text, side.Infos);
        Assert.StartsWith("ReadConfig......", side.Infos[0], StringComparison.Ordinal);
        Assert.EndsWith("/Config/ConfigDataCache", side.Infos[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_settings_file_or_a_key_reading_it_changes_nothing()
    {
        using var side = new SceneSide();
        AppConfig.ReadConfig();
        Assert.Equal(DefaultText, AppConfig.ToJson());

        Directory.CreateDirectory(AppConfig.ConfigPath);
        File.WriteAllText(AppConfig.fileName, "scrambled");
        AppConfig.ReadConfig();
        Assert.Equal(DefaultText, AppConfig.ToJson());
        // One error for both reads together: the missing file and the file without a key do not
        // each log one.
        Assert.Single(side.Errors);
    }

    [Theory]
    [InlineData("short")]
    [InlineData("elevenchars")]
    [InlineData("tab\tinside")]
    [InlineData("名字名字名字名字名字")]
    public void The_key_must_be_ten_printable_ascii_characters(string key)
    {
        // The first two keys have 5 and 11 characters. The other two have exactly ten and are
        // refused for their characters: a tab, and letters outside ASCII.
        Assert.Throws<ArgumentException>(() => AppConfig.SecretKey = key);
    }

    [Fact]
    public void Scrambling_undoes_itself_and_a_text_scrambled_with_itself_is_all_nul()
    {
        const string Key = "Ab3$Ef6&Hi";
        string text = "{\"CurrentBgID\":3004,\"名\":\"é\"}";
        string scrambled = FileHelper.TextEncrypt(text, Key);

        Assert.NotEqual(text, scrambled);
        Assert.Equal(text.Length, scrambled.Length);
        Assert.Equal(text, FileHelper.TextDecrypt(scrambled, Key));
        // Equal characters cancel to NUL, as with XOR, so scrambled text can hold control
        // characters and must not be treated as printable.
        Assert.All(FileHelper.TextEncrypt(Key, Key), c => Assert.Equal('\0', c));
        Assert.Throws<ArgumentException>(() => FileHelper.TextEncrypt(text, string.Empty));
    }

    [Theory]
    [InlineData(EnginePlatform.Android, "Android")]
    [InlineData(EnginePlatform.WindowsEditor, "Android")]
    [InlineData(EnginePlatform.MacEditor, "Android")]
    [InlineData(EnginePlatform.IOS, "iOS")]
    [InlineData(EnginePlatform.WindowsPlayer, "Windows")]
    [InlineData(EnginePlatform.MacPlayer, "OSX")]
    [InlineData(EnginePlatform.LinuxPlayer, "Linux")]
    [InlineData(EnginePlatform.LinuxEditor, null)]
    public void The_platform_folder_follows_the_platform(EnginePlatform platform, string? folder)
    {
        using var side = new SceneSide(app: dir => new AppInfo(dir + "/Data", dir + "/Persistent", dir + "/Streaming", dir + "/Resources") { Platform = platform });
        // The Windows and Mac editors use the Android folder, but LinuxEditor gives null, so a
        // caller has to allow for no folder.
        Assert.Equal(folder, AppConfig.GetPlatformFolder());
    }

    /// <summary>
    /// The shape JsonMapper fills from a settings message; the field names have to match its keys,
    /// config and msgID.
    /// </summary>
    public sealed class SaveConfigText
    {
        public string? config;
        public int msgID;
    }

    [Fact]
    public void A_stored_bundle_folder_that_is_gone_is_one_line_and_the_built_in_assets_are_used()
    {
        using var side = new SceneSide();
        // The random name makes sure that no such folder exists. Only the folder is dropped: the
        // background from the same text still applies.
        string gone = Path.Combine(Path.GetTempPath(), "wallmate-moved-" + Guid.NewGuid().ToString("N"));

        AppConfig.FromJson("{\"CurrentBgID\":3001,\"AndroidAssetPath\":\"" + gone + "\"}");

        Assert.Equal(3001, AppConfig.CurrentBgID);
        Assert.Equal(string.Empty, AppConfig.AndroidAssetDataPath);
        Assert.Equal([$"settings: the bundle folder {gone} is not there (moved?); the built-in assets are used"], side.Errors);
    }

    [Theory]
    [InlineData("")]
    [InlineData("elsewhere")]
    public void The_bundle_folder_the_host_named_in_this_run_outlasts_the_stored_settings(string stored)
    {
        using var side = new SceneSide();
        string named = Directory.CreateTempSubdirectory("wallmate-named-").FullName;
        string other = Directory.CreateTempSubdirectory("wallmate-other-").FullName;
        AppConfig.AndroidAssetDataPath = named;

        // The parameter only picks the case: no stored folder, or a second one that really exists.
        // Both lose to the folder set in this run, while the background in the text is still
        // taken.
        AppConfig.FromJson("{\"CurrentBgID\":3002,\"AndroidAssetPath\":\"" + (stored.Length == 0 ? string.Empty : other) + "\"}");

        Assert.Equal(3002, AppConfig.CurrentBgID);
        Assert.Equal(named, AppConfig.AndroidAssetDataPath);
        Assert.Empty(side.Errors);
        Directory.Delete(named);
        Directory.Delete(other);
    }

    [Fact]
    public void A_bundle_folder_longer_than_any_path_is_refused_in_one_line_and_not_kept()
    {
        using var side = new SceneSide();
        // One slash and 1 << 20 = 1,048,576 letters make the 1,048,577 characters named in the
        // error line.
        string huge = "/" + new string('x', 1 << 20);

        AppConfig.FromJson("{\"CurrentBgID\":3001,\"AndroidAssetPath\":\"" + huge + "\"}");
        // The path comes in by both ways, the stored text and the setter, and each must log its
        // own line.
        AppConfig.AndroidAssetDataPath = huge;

        Assert.Equal(3001, AppConfig.CurrentBgID);
        Assert.Equal(string.Empty, AppConfig.AndroidAssetDataPath);
        Assert.Equal(2, side.Errors.Count);
        Assert.All(side.Errors, e => Assert.Equal("settings: a bundle folder of 1048577 characters is longer than any path; the built-in assets are used", e));
        // The refused path must not reach the host inside a settings message either.
        Assert.DoesNotContain(side.TakeSent(), t => t.Length > 10_000);
    }
}
