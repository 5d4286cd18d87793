/*
 * Exercises the preferences store against real files, together with the atomic write and the
 * leftover sweep it shares a namespace with. xUnit builds a new instance per test case, so each
 * case works in its own temporary folder, which Dispose removes. A restart is played by building a
 * second Preferences on the same path: what that one returns can only have come from disk. Tests
 * that expect a logged problem add a scoped memory sink before they build the store, so no line
 * from its start is missed.
 */
using Wallmate.Engine.Logging;
using Wallmate.Engine.Storage;

namespace Wallmate.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("wallmate-prefs-").FullName;

    /// <summary>
    /// Hides System.IO.File inside this class, which is why the file calls below are written with
    /// their full namespace.
    /// </summary>
    private string File => Path.Combine(folder, "preferences.json");

    [Fact]
    public void Values_survive_a_restart_and_deleting_a_key_is_stored_too()
    {
        var prefs = new Preferences(File);
        prefs.SetString("DataPath", "/data/中文/x");
        prefs.SetInt("isDownloadingFile", 1);
        prefs.SetFloat("scale", 0.65f);
        prefs.SetString("gone", "soon");
        // Set and then deleted, so the reopened store can tell a deletion that reached the disk
        // from one that only changed memory.
        prefs.DeleteKey("gone");

        // Nothing saves or closes the first store before this, so each set and delete must have
        // written its change by itself.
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

        // The stored text must neither throw nor turn into 0: the caller's default, 7, comes back.
        Assert.Equal(7, prefs.GetInt("n", 7));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty()
    {
        System.IO.File.WriteAllText(File, "{ broken");
        var log = new MemoryLogSink();
        using IDisposable _ = Log.AddScopedSink(log);

        var prefs = new Preferences(File);
        // Writes to the original path after the bad file was moved off it; the reopened store
        // below reads this 1 back.
        prefs.SetInt("k", 1);

        Assert.Single(Directory.GetFiles(folder, "preferences.json.unreadable-*"));
        Assert.Equal("{ broken", System.IO.File.ReadAllText(Directory.GetFiles(folder, "preferences.json.unreadable-*")[0]));
        Assert.Equal(1, new Preferences(File).GetInt("k"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(File, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("name")]
    [InlineData("text")]
    public void A_file_whose_name_or_text_is_not_UTF8_is_kept_aside_like_any_unreadable_one(string where)
    {
        // The letter é is the two bytes C3 A9 in UTF-8. One case carries it in a key, the other in
        // a value, so both places are checked.
        byte[] bytes = where == "name" ? [.. "{\"k\u00e9\":1}"u8] : [.. "{\"DataPath\":\"\u00e9\"}"u8];
        // FF occurs nowhere in valid UTF-8. Swapping it for the C3 spoils only the encoding and
        // leaves the JSON punctuation whole, so a lenient decoder would accept the file with a
        // replacement character.
        bytes[Array.IndexOf(bytes, (byte)0xC3)] = 0xFF;
        System.IO.File.WriteAllBytes(File, bytes);

        var prefs = new Preferences(File);

        Assert.Equal(string.Empty, prefs.GetString("DataPath"));
        // Compared as bytes, because reading the file as text would hide a change to the FF.
        Assert.Equal(bytes, System.IO.File.ReadAllBytes(Assert.Single(Directory.GetFiles(folder, "preferences.json.unreadable-*"))));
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

    [Fact]
    public void A_folder_in_place_of_the_file_is_one_error_line_and_values_hold_for_the_run()
    {
        Directory.CreateDirectory(File);
        var log = new MemoryLogSink();
        using IDisposable _ = Log.AddScopedSink(log);

        var prefs = new Preferences(File);
        prefs.SetString("DataPath", "/d");
        prefs.SetInt("isDownloadingFile", 1);

        Assert.Equal("/d", prefs.GetString("DataPath"));
        // Two values are set after the start, yet one line is expected: the problem is not
        // reported again for each write.
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains(File, StringComparison.Ordinal));
        Assert.Contains("a folder is in its place", log.Messages(LogLevel.Error)[0], StringComparison.Ordinal);
        // Unlike a broken file, the folder is not moved aside, so values live in memory only.
        Assert.True(Directory.Exists(File));
    }

    [SkippableTheory]
    [InlineData("link", "a symbolic link is in its place")]
    [InlineData("over its bound", "it is 2097152 bytes, over its bound of 1048576")]
    public void A_link_or_an_oversized_file_in_place_of_the_file_is_kept_aside_and_values_are_stored_afresh(string kind, string problem)
    {
        Skip.If(OperatingSystem.IsWindows(), "symbolic links need rights on Windows");
        string other = Path.Combine(folder, "someone else's");
        System.IO.File.WriteAllText(other, "{\"DataPath\":\"theirs\"}");
        if (kind == "link")
        {
            System.IO.File.CreateSymbolicLink(File, other);
        }
        else
        {
            using var big = new FileStream(File, FileMode.CreateNew);
            // Sets the length without writing content: 2 * 1024 * 1024 = 2097152 bytes, the figure
            // in the expected message and twice the bound of 1048576.
            big.SetLength(2 * 1024 * 1024);
        }

        var log = new MemoryLogSink();
        using IDisposable _ = Log.AddScopedSink(log);

        var prefs = new Preferences(File);
        prefs.SetString("DataPath", "/d");

        // Compares the whole list, so a second error line fails too. The name kept here ends in
        // plain ".unreadable", without the dash and ending that broken text gets.
        Assert.Equal([$"cannot use the stored preferences {File}: {problem}; kept as {File}.unreadable, starting empty"], log.Messages(LogLevel.Error));
        Assert.Equal("/d", new Preferences(File).GetString("DataPath"));
        // The new value must replace the link, not be written through it into the file it points
        // at.
        Assert.Equal("{\"DataPath\":\"theirs\"}", System.IO.File.ReadAllText(other));
        Assert.True(StoredFile.IsThere(File + ".unreadable"));
    }

    [Fact]
    public void Leftovers_of_interrupted_writes_go_and_everything_else_stays()
    {
        // Supplies an id that is in use during the sweep; it has to outlive the assertions below.
        using var live = System.Diagnostics.Process.Start("sleep", "30");
        string sub = Path.Combine(folder, "sub");
        Directory.CreateDirectory(sub);
        // Each goes for its own reason: its process has ended, its process runs but the file is an
        // hour old, or it bears this process's own id.
        string[] gone =
        [
            Touch(folder, $".preferences.json.{DeadProcessId()}.3.tmp"),
            Touch(folder, $".settings.txt.{live.Id}.9.tmp", age: TimeSpan.FromHours(1)),
            Touch(folder, $".x.{Environment.ProcessId}.1.tmp"),
        ];
        // Near misses: text after ".tmp", a fresh file of a running process, then names lacking
        // the leading dot or the two numbers, and a stored file itself.
        string[] kept =
        [
            Touch(folder, $".settings.txt.{live.Id}.9.tmp.keep"),
            Touch(folder, $".preferences.json.{live.Id}.4.tmp"),
            Touch(folder, "notes.tmp"),
            Touch(folder, ".x.tmp"),
            Touch(folder, ".a.b.c.tmp"),
            Touch(folder, ".a.1.tmp"),
            Touch(folder, "preferences.json"),
        ];
        string below = Touch(sub, $".screen.png.{DeadProcessId()}.1.tmp");

        IReadOnlyList<string> removed = AtomicFile.RemoveLeftovers(folder, recursive: false);
        // Both sides are sorted because a folder listing has no promised order.
        Assert.Equal(gone.Order(StringComparer.Ordinal), removed.Order(StringComparer.Ordinal));
        Assert.All(kept.Append(below), f => Assert.True(System.IO.File.Exists(f), f));

        // The first sweep left this one alone as it lies a level down; the recursive one takes it
        // and still spares the kept files.
        Assert.Equal([below], AtomicFile.RemoveLeftovers(folder, recursive: true));
        Assert.Empty(AtomicFile.RemoveLeftovers(Path.Combine(folder, "missing"), recursive: true));
        live.Kill();
    }

    /// <summary>
    /// With no age given, the default is zero and the write time stays as it is; otherwise it is
    /// moved back by that much.
    /// </summary>
    private static string Touch(string dir, string name, TimeSpan age = default)
    {
        string path = Path.Combine(dir, name);
        System.IO.File.WriteAllText(path, "partial");
        System.IO.File.SetLastWriteTimeUtc(path, System.IO.File.GetLastWriteTimeUtc(path) - age);
        return path;
    }

    // A process that ran and ended: its id is free (until the system hands it out again, which takes a while).
    private static int DeadProcessId()
    {
        using var ended = System.Diagnostics.Process.Start("true")!;
        ended.WaitForExit();
        return ended.Id;
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
