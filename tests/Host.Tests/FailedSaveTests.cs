/*
 * Checks that a failed save of the host state or the settings text returns false, logs one error,
 * and claims that the previous file is kept only if there was one.
 */
using Wallmate.Host.Embedded;
using Wallmate.Host.Tests.Support;

namespace Wallmate.Host.Tests;

/// <summary>What a save that fails says about the file it could not replace.</summary>
public sealed class FailedSaveTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly TempFolder folder = new();

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Takes the place of the file writer and throws before touching the path, so whatever was
    /// there stays.
    /// </summary>
    private static void DiskFull(string path, string text) => throw new IOException("No space left on device");

    [Theory]
    [InlineData("host settings", true)]
    [InlineData("host settings", false)]
    [InlineData("settings text", true)]
    [InlineData("settings text", false)]
    public void A_failed_save_says_the_previous_file_is_kept_only_when_there_is_one(string file, bool earlier)
    {
        string path = Path.Combine(folder.Path, file == "host settings" ? HostState.FileName : "settings.txt");
        if (earlier)
        {
            File.WriteAllText(path, "the earlier one");
        }

        bool saved = file == "host settings"
            ? new HostState().Save(path, DiskFull)
            : new SettingsFile(path, DiskFull).Save("{}");

        Assert.False(saved);
        string line = Assert.Single(log.Errors);
        Assert.Contains("No space left on device", line, StringComparison.Ordinal);
        // With an earlier file the line must end in this note; without one the note would be
        // false, so it must be absent.
        Assert.Equal(earlier, line.EndsWith("; the previous file is kept", StringComparison.Ordinal));
        Assert.Equal(earlier, File.Exists(path));
    }
}
