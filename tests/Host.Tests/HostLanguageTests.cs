/*
 * Checks the English and Chinese texts a user reads: content names translated by HostTexts, their
 * labels in the host panel, the notices for a refused desktop wallpaper, and the resource files
 * behind the texts. The language is given to HostTexts.For directly or reaches a host through a
 * LANG value in its options, so the machine's own setting plays no part. Two tests read the
 * repository's tables and resource files, which RepoRoot finds by walking up from the test's
 * output folder.
 */
using System.Text;
using System.Xml.Linq;
using Wallmate.Engine;
using Wallmate.Engine.Headless;
using Wallmate.Host.Embedded;
using Wallmate.Host.Tests.Support;
using Wallmate.Host.Texts;

namespace Wallmate.Host.Tests;

/// <summary>What the user reads in each language: the built-in content's names, the notices' reasons, every text there is.</summary>
public sealed class HostLanguageTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly TempFolder folder = new();

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// A translation applies only when kind, id and sent name all match. Background 3000 with its
    /// known name becomes Morning cottage, but the same id and name under Motion are shown as sent.
    /// </summary>
    [Theory]
    [InlineData("en", "Background", 3000, "晨光小屋", "Morning cottage")]
    [InlineData("en", "Motion", 5003, "挥手", "Wave")]
    [InlineData("en", "Sound", 4020, "在看什么呢", "What are you looking at?")]
    [InlineData("en", "Sound", 4007, "咦？", "Huh?")]
    // An updated bundle that renames a row or reuses its id: the scene side's name, not a wrong translation.
    [InlineData("en", "Background", 3000, "雪夜小屋", "雪夜小屋")]
    [InlineData("en", "Background", 3999, "新背景", "新背景")]
    [InlineData("en", "Motion", 3000, "晨光小屋", "晨光小屋")]
    [InlineData("zh", "Background", 3000, "晨光小屋", "晨光小屋")]
    [InlineData("zh", "Sound", 4007, "咦？", "咦？")]
    public void A_built_in_name_is_translated_by_its_id_while_the_scene_side_still_names_it_so(string language, string kind, int id, string sent, string shown) =>
        Assert.Equal(shown, HostTexts.For(language).ContentName(kind, id, sent));

    [Fact]
    public void Every_row_of_the_shipped_tables_has_an_english_name_and_keeps_its_chinese_one_byte_for_byte()
    {
        HostTexts english = HostTexts.For("en");
        HostTexts chinese = HostTexts.For("zh");
        int rows = 0;
        foreach ((string kind, string table) in new[] { ("Background", "Config_Background"), ("Motion", "Config_Player_Motion"), ("Sound", "Config_Player_Sound") })
        {
            string[] lines = File.ReadAllLines(Path.Combine(RepoRoot(), "assets", "BundleRes", "Config", table + ".csv"), Encoding.UTF8);
            // The name column is found by its header, so the tables may place it differently; the
            // id is always read from the first cell.
            int des = Array.IndexOf(lines[0].Split(','), "des");
            foreach (string line in lines.Skip(1).Where(l => l.Length > 0))
            {
                string[] cells = line.Split(',');
                int id = int.Parse(cells[0], System.Globalization.CultureInfo.InvariantCulture);
                string name = cells[des];

                Assert.Equal(Encoding.UTF8.GetBytes(name), Encoding.UTF8.GetBytes(chinese.ContentName(kind, id, name)));
                string translated = english.ContentName(kind, id, name);
                // U+2E80 is where the CJK blocks begin, so a name that fell back to its Chinese
                // form fails here, as does one with full-width punctuation.
                Assert.True(translated.Length > 0 && translated.All(c => c < '\u2E80'), $"{table} {id} '{name}' has no English name (shown: '{translated}')");
                rows++;
            }
        }

        // Keeps the loop from passing on empty or shortened tables. The shipped rows add up to 39,
        // so adding or removing one means changing this sum along with its translation.
        Assert.Equal(5 + 13 + 21, rows);
    }

    [Fact]
    public void The_english_panel_lists_the_built_in_content_by_its_english_names_and_the_chinese_one_by_the_scene_side_s()
    {
        // Ids 3000 and 3004 have English names; 3100 has none, so its sent name must appear in
        // both languages.
        const string backgrounds = "{\"data\":[{\"id\":3000,\"name\":\"晨光小屋\"},{\"id\":3004,\"name\":\"午后教室\"},{\"id\":3100,\"name\":\"新背景\"}],\"total\":3,\"msgID\":2003}";
        List<string> Shown(string locale)
        {
            // Each locale gets its own folder, so nothing stored by the English run can reach the
            // Chinese one.
            using var stage = new EngineAndHost(Path.Combine(folder.Path, locale), _ => new EmbeddedHostOptions { DataFolder = Path.Combine(folder.Path, locale, "data"), Environment = v => v == "LANG" ? locale : null });
            (EngineRuntime runtime, EmbeddedHost host) = (stage.Runtime, stage.Host);
            host.Bridge.Call(HostNames.SendMethod, backgrounds);
            // The host handles the list after the call returns, and the panel would have no rows
            // to show before that.
            Eventually.True(() => host.Menus.Backgrounds.Count == 3, "the background list");
            HostPanel panel = new SceneObject(runtime, "[Host panel]").AddComponent<HostPanel>();
            panel.Host = host;
            panel.Show(PanelPage.Backgrounds);
            runtime.Step();
            // The first seven buttons are not part of the list; the ones after them are the
            // backgrounds in the order sent. A button added ahead of the list would shift this
            // number.
            return [.. panel.Buttons.Skip(7).Select(b => b.Label)];
        }

        Assert.Equal(["Morning cottage", "Afternoon classroom", "新背景"], Shown("en_US.UTF-8"));
        Assert.Equal(["晨光小屋", "午后教室", "新背景"], Shown("zh_CN.UTF-8"));
    }

    /// <summary>
    /// A known key selects a text in the notice's language. For an unknown or null key the Chinese
    /// notice gives a general refusal, while the English one quotes the back end's own detail.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", "no-ewmh", "无法设为桌面壁纸：没有运行遵循 EWMH 提示的窗口管理器")]
    [InlineData("zh_CN.UTF-8", "not-taken", "无法设为桌面壁纸：窗口管理器没有接收窗口")]
    [InlineData("zh_CN.UTF-8", "something-new", "无法设为桌面壁纸：窗口管理器拒绝了")]
    [InlineData("zh_CN.UTF-8", null, "无法设为桌面壁纸：窗口管理器拒绝了")]
    [InlineData("en_US.UTF-8", "no-ewmh", "Desktop wallpaper is not possible here: no window manager that follows the EWMH hints is running")]
    [InlineData("en_US.UTF-8", "something-new", "Desktop wallpaper is not possible here: the back end's own words")]
    public void A_refused_desktop_wallpaper_gives_its_reason_in_the_notice_s_language(string locale, string? key, string expected)
    {
        using var host = new EmbeddedHost(new EmbeddedHostOptions
        {
            DataFolder = folder.Path,
            DesktopWallpaper = new Refusing(key, "the back end's own words"),
            Environment = v => v == "LANG" ? locale : null,
        });

        host.SetDesktopWallpaper(true);

        Assert.True(host.TryTakeNotice(out HostNotice notice));
        Assert.Equal(new HostNotice(true, expected), notice);
    }

    [Fact]
    public void Without_a_window_the_chinese_notice_says_so_in_chinese()
    {
        // No desktop mode is given in the options, so the host has to explain the refusal itself.
        using var host = new EmbeddedHost(new EmbeddedHostOptions { DataFolder = folder.Path, Environment = v => v == "LANG" ? "zh_CN.UTF-8" : null });

        host.SetDesktopWallpaper(true);

        Assert.True(host.TryTakeNotice(out HostNotice notice));
        Assert.Equal("无法设为桌面壁纸：没有窗口", notice.Text);
    }

    [Fact]
    public void Every_text_has_its_chinese_and_every_chinese_text_its_english_with_the_same_placeholders()
    {
        Dictionary<string, string> english = Resx("HostTexts.resx");
        Dictionary<string, string> chinese = Resx("HostTexts.zh.resx");

        // Except works in one direction only, so both are needed to find a key missing from either
        // file.
        Assert.Empty(english.Keys.Except(chinese.Keys));
        Assert.Empty(chinese.Keys.Except(english.Keys));
        foreach ((string key, string text) in english)
        {
            // Compares sets, so a translation may reorder or repeat placeholders, but it may not
            // drop one or add another.
            Assert.True(Placeholders(text).SetEquals(Placeholders(chinese[key])), $"{key}: '{text}' and '{chinese[key]}' fill different places");
        }
    }

    private static HashSet<string> Placeholders(string text) =>
        [.. System.Text.RegularExpressions.Regex.Matches(text, @"\{\d+\}").Select(m => m.Value)];

    /// <summary>
    /// Maps each data element's name to its value. A name used twice makes ToDictionary throw, so
    /// duplicates fail the test as well.
    /// </summary>
    private static Dictionary<string, string> Resx(string file) =>
        XDocument.Load(Path.Combine(RepoRoot(), "src", "Host", "Texts", file)).Root!.Elements("data")
            .ToDictionary(d => (string)d.Attribute("name")!, d => (string)d.Element("value")!);

    /// <summary>
    /// Climbs from the test's output folder until a folder holds the solution file, so the build
    /// may be nested at any depth below it. Throws when the top is reached without a match.
    /// </summary>
    private static string RepoRoot()
    {
        for (DirectoryInfo? at = new(AppContext.BaseDirectory); at is not null; at = at.Parent)
        {
            if (File.Exists(Path.Combine(at.FullName, "Wallmate.slnx")))
            {
                return at.FullName;
            }
        }

        throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// A desktop that turns down every request to switch on and accepts switching off, offering the
    /// given key and detail as its reason.
    /// </summary>
    private sealed class Refusing(string? key, string detail) : IDesktopWallpaperMode
    {
        public bool IsOn => false;

        public string? Problem => detail;

        public string? ProblemKey => key;

        public bool Set(bool on) => !on;
    }
}
