/*
 * Checks how FileTool builds its root folder from the running app's paths and how its one-line
 * reads and writes behave under it. Each test opens a SceneSide first, because RootPath follows
 * the AppInfo that side was given. Writing does not make the root folder, so the tests that expect
 * a file create it themselves.
 */
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Common;

public sealed class FileToolTests
{
    [Theory]
    [InlineData("abc", "abc")]
    [InlineData("first\nsecond", "first")]
    [InlineData("first\r\nsecond", "first")]
    [InlineData("", "")]
    [InlineData("{\"名\":1}", "{\"名\":1}")]
    public void A_written_value_reads_back_up_to_its_first_line_break(string info, string expected)
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        Directory.CreateDirectory(FileTool.RootPath);

        FileTool.createORwriteFile("keyValueToolData.json", info);

        // Reading stops at the first break while the file keeps everything: "first\r\nsecond" is
        // stored whole plus a final "\n", yet reads back as "first" without the "\r".
        Assert.Equal(expected, FileTool.ReadFile("keyValueToolData.json"));
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(info + "\n"), File.ReadAllBytes(FileTool.RootPath + "keyValueToolData.json"));
    }

    [Fact]
    public void An_empty_file_reads_as_null_and_a_missing_one_as_null_with_a_debug_line()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        Directory.CreateDirectory(FileTool.RootPath);
        File.WriteAllBytes(FileTool.RootPath + "empty.json", []);

        Assert.Null(FileTool.ReadFile("empty.json"));
        Assert.Null(FileTool.ReadFile("missing.json"));
        // One message after both reads: null alone does not tell an empty file from a missing one,
        // but the log does.
        Assert.Single(side.Log.Messages(LogLevel.Debug));
        Assert.False(FileTool.IsFileExists("missing.json"));
        Assert.True(FileTool.IsFileExists("empty.json"));
    }

    [Fact]
    public void Writing_into_a_missing_root_folder_is_raised()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        Assert.Throws<DirectoryNotFoundException>(() => FileTool.createORwriteFile("sub/value.json", "x"));
    }

    /// <summary>
    /// Players add a slash to the data path, the phones to "/data/x". The editors instead cut out
    /// each "Assets", so "/Users/x/Assets/Proj/Assets" becomes "/Users/x//Proj/".
    /// </summary>
    [Theory]
    [InlineData(EnginePlatform.LinuxPlayer, "/srv/app/Data", "/srv/app/Data/")]
    [InlineData(EnginePlatform.WindowsPlayer, "C:/Game/Game_Data", "C:/Game/Game_Data/")]
    [InlineData(EnginePlatform.WindowsEditor, "C:/Proj/Assets", "C:/Proj/")]
    [InlineData(EnginePlatform.MacEditor, "/Users/x/Assets/Proj/Assets", "/Users/x//Proj/")]
    [InlineData(EnginePlatform.Android, "/apk/Data", "/data/x/")]
    [InlineData(EnginePlatform.IOS, "/app/Data", "/data/x/")]
    public void The_root_follows_the_platform(EnginePlatform platform, string dataPath, string root)
    {
        using var side = new SceneSide(withHost: false, withMessages: false, app: dir => new AppInfo(dataPath, "/data/x", dir + "/Streaming", dir + "/Resources") { Platform = platform });
        Assert.Equal(root, FileTool.RootPath);
    }
}
