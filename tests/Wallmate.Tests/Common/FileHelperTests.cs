/*
 * Checks FileHelper's reading, writing and deleting against real files in a temporary folder.
 * xUnit builds a new instance for each test case, so a case gets its own folder, which Dispose
 * removes with whatever is left inside. The tests pin down which failures come back as false or
 * null and which are raised, since callers have to handle the two differently.
 */
using System.Text;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Common;

/// <summary>
/// One test replaces Console.Out, which belongs to the whole process, so the class joins the
/// console collection: xUnit does not run classes of one collection side by side.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class FileHelperTests : IDisposable
{
    private static readonly byte[] Mark = [0xEF, 0xBB, 0xBF];
    private readonly string folder = Directory.CreateTempSubdirectory("wallmate-files-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Text_is_written_with_one_byte_order_mark_at_the_start_of_the_file()
    {
        string path = Path.Combine(folder, "log.txt");

        Assert.True(FileHelper.WriteAllText(path, "一", append: true));
        Assert.True(FileHelper.WriteAllText(path, "two", append: true));
        // The second append must not add another mark: the file is the three mark bytes, then the
        // bytes of both texts joined.
        Assert.Equal([.. Mark, .. Encoding.UTF8.GetBytes("一two")], File.ReadAllBytes(path));

        Assert.True(FileHelper.WriteAllText(path, "new", append: false));
        Assert.Equal([.. Mark, .. "new"u8.ToArray()], File.ReadAllBytes(path));
        Assert.Equal("new", FileHelper.ReadAllText(path));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_text_is_refused_and_leaves_the_file_as_it_was(string? contents)
    {
        string path = Path.Combine(folder, "keep.txt");
        File.WriteAllText(path, "kept");

        // Replacing is asked for, so a write that went ahead would have emptied the file; the
        // refusal has to come before the file is opened.
        Assert.False(FileHelper.WriteAllText(path, contents, append: false));
        // The two rows are mapped to a null and an empty byte array, so the byte writer is held to
        // the same rule.
        Assert.False(FileHelper.WriteBytesToFile(path, contents is null ? null : [], append: false));
        Assert.Equal("kept", File.ReadAllText(path));
    }

    [Fact]
    public void Text_into_a_missing_folder_fails_and_says_why_but_bytes_make_the_folder()
    {
        // Neither a nor b exists yet. The text writer must fail on that, while the byte writer
        // creates both on the same path afterwards.
        string path = Path.Combine(folder, "a", "b", "file.bin");
        TextWriter original = Console.Out;
        var printed = new StringWriter();
        Console.SetOut(printed);
        try
        {
            Assert.False(FileHelper.WriteAllText(path, "text", append: false));
        }
        finally
        {
            Console.SetOut(original);
        }

        Assert.StartsWith("[WriteAllText] cannot write " + path + ": ", printed.ToString(), StringComparison.Ordinal);
        // The message gives a reason in one line, without the exception's type name or a stack
        // trace.
        Assert.DoesNotContain("System.IO", printed.ToString(), StringComparison.Ordinal);
        Assert.Single(printed.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(FileHelper.WriteBytesToFile(path, [1, 2, 3], append: false));
        Assert.True(FileHelper.WriteBytesToFile(path, [4], append: true));
        Assert.Equal([1, 2, 3, 4], FileHelper.ReadBytesFromFile(path));
        // A bare name has no folder part, and the byte writer answers false for it.
        Assert.False(FileHelper.WriteBytesToFile("bare-name.bin", [1], append: false));
    }

    [Fact]
    public void Replacing_a_file_leaves_no_temporary_files_behind()
    {
        string path = Path.Combine(folder, "data.bin");
        for (int i = 0; i < 3; i++)
        {
            // The first pass creates the file and the next two replace it; the listing below would
            // show any helper file left beside it.
            Assert.True(FileHelper.WriteBytesToFile(path, [(byte)i], append: false));
        }

        Assert.Equal(["data.bin"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Readers_of_a_missing_file_give_null_and_lines_split_at_every_break()
    {
        string missing = Path.Combine(folder, "missing.txt");
        Assert.Null(FileHelper.ReadAllText(missing));
        Assert.Null(FileHelper.ReadAllLines(missing));
        Assert.Null(FileHelper.ReadBytesFromFile(missing));

        string path = Path.Combine(folder, "lines.csv");
        File.WriteAllBytes(path, [.. Mark, .. "a,1\r\nb,2\rc,3\nd,4\n"u8.ToArray()]);
        // The three kinds of line break each end one line, with \r\n counted once. The final \n
        // adds no empty fifth line, and the mark is not part of the first.
        Assert.Equal(["a,1", "b,2", "c,3", "d,4"], FileHelper.ReadAllLines(path)!);

        File.WriteAllBytes(path, Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("宽")).ToArray());
        // The file's own UTF-16 mark wins over the encoding passed in; read as ASCII, the
        // character could not come back.
        Assert.Equal("宽", FileHelper.ReadAllText(path, Encoding.ASCII));
    }

    [SkippableFact]
    public void Reading_bytes_of_a_file_that_cannot_be_read_is_raised()
    {
        // Root reads files whatever their mode, and Windows has no Unix modes, so the denial could
        // not be produced there.
        Skip.If(OperatingSystem.IsWindows() || Environment.UserName == "root", "needs a file its user cannot read (not root, not Windows)");
        string path = Path.Combine(folder, "locked.bin");
        File.WriteAllBytes(path, [1]);
#pragma warning disable CA1416 // skipped on Windows above
        File.SetUnixFileMode(path, UnixFileMode.None);
#pragma warning restore CA1416

        // The two readers differ on a denied file: bytes raise, text gives null. Dispose can still
        // remove the file, as deleting needs rights on the folder only.
        Assert.Throws<UnauthorizedAccessException>(() => FileHelper.ReadBytesFromFile(path));
        Assert.Null(FileHelper.ReadAllText(path));
    }

    [Fact]
    public void Folders_are_deleted_only_when_they_exist_and_when_allowed()
    {
        string sub = Path.Combine(folder, "sub");
        Assert.False(FileHelper.DeleteDir(sub, recursive: true));

        FileHelper.CreateDir(Path.Combine(sub, "deeper"));
        File.WriteAllText(Path.Combine(sub, "deeper", "f.txt"), "x");
        // Without recursive, a folder with content is refused by a false result, not an exception,
        // and its files stay.
        Assert.False(FileHelper.DeleteDir(sub, recursive: false));
        Assert.True(File.Exists(Path.Combine(sub, "deeper", "f.txt")));
        Assert.True(FileHelper.DeleteDir(sub, recursive: true));
        Assert.False(FileHelper.IsExistDir(sub));

        Assert.False(FileHelper.IsExistFile(folder));
        Assert.False(FileHelper.IsExistFile(null));
        Assert.False(FileHelper.IsExistFile("\0bad"));
        // There is no assertion because the call itself is the check: deleting a file that does
        // not exist must not raise.
        FileHelper.DeleteFile(Path.Combine(folder, "never-there"));
    }
}
