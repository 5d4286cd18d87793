using Wallmate.Engine.Logging;
using Wallmate.Engine.Storage;

namespace Wallmate.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("wallmate-prefs-").FullName;

    private string File => Path.Combine(folder, "preferences.json");

    [Fact]
    public void Values_survive_a_restart_and_deleting_a_key_is_stored_too()
    {
        var prefs = new Preferences(File);
        prefs.SetString("DataPath", "/data/中文/x");
        prefs.SetInt("isDownloadingFile", 1);
        prefs.SetFloat("scale", 0.65f);
        prefs.SetString("gone", "soon");
        prefs.DeleteKey("gone");

        var reopened = new Preferences(File);
        Assert.Equal("/data/中文/x", reopened.GetString("DataPath"));
        Assert.Equal(1, reopened.GetInt("isDownloadingFile"));
        Assert.Equal(0.65f, reopened.GetFloat("scale"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal("fallback", reopened.GetString("gone", "fallback"));
    }

    [Fact]
    public void A_value_of_another_kind_reads_as_the_default()
    {
        var prefs = new Preferences(File);
        prefs.SetString("n", "not a number");

        Assert.Equal(7, prefs.GetInt("n", 7));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty()
    {
        System.IO.File.WriteAllText(File, "{ broken");
        var log = new MemoryLogSink();
        using IDisposable _ = Log.AddSink(log);

        var prefs = new Preferences(File);
        prefs.SetInt("k", 1);

        Assert.Single(Directory.GetFiles(folder, "preferences.json.unreadable-*"));
        Assert.Equal("{ broken", System.IO.File.ReadAllText(Directory.GetFiles(folder, "preferences.json.unreadable-*")[0]));
        Assert.Equal(1, new Preferences(File).GetInt("k"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(File, StringComparison.Ordinal));
    }

    [Fact]
    public void An_atomic_write_that_fails_leaves_the_old_content_and_no_temporary_file()
    {
        string target = Path.Combine(folder, "settings.txt");
        AtomicFile.WriteAllText(target, "old");

        // A folder in the way of the rename makes the replace step fail after the temporary file was written.
        string blocked = Path.Combine(folder, "blocked");
        Directory.CreateDirectory(blocked);
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(blocked, "new"));

        Assert.Equal("old", System.IO.File.ReadAllText(target));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
