/*
 * Checks what the storage and log code does when something other than a plain file sits at its
 * path, and which permissions it gives to what it makes. The constructor puts a secret file in a
 * fresh temporary folder, and Place sets a pipe, link, folder or oversized file at the stored
 * path. Tests then read, move aside, append or replace there, and several compare the secret's
 * bytes before and after. Calls that could block on a pipe or device run in a task with a time
 * limit. The remaining tests cover temporary names, folder modes and folder ownership, skipping
 * where the system or user cannot support them.
 */
using System.Diagnostics;
using Wallmate.Engine.Logging;
using Wallmate.Engine.Storage;

namespace Wallmate.Engine.Tests;

// Unix file modes, links and pipes; each test skips elsewhere.
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StoredFileTests : IDisposable
{
    /// <summary>
    /// The capital S that opens the secret's text. The JSON written in the test that uses it has
    /// none, so meeting this byte there would mean secret content got in.
    /// </summary>
    private const byte SecretFirstByte = (byte)'S';

    // A guard against a read that never returns, not a measure of speed.
    private static readonly TimeSpan Hang = TimeSpan.FromSeconds(30);

    private readonly string folder = Directory.CreateTempSubdirectory("wallmate-stored-").FullName;

    private string Stored => Path.Combine(folder, "stored.json");

    // A file of the user's that a link in the data folder must never reach.
    private string Secret => Path.Combine(folder, "secret");

    /// <summary>
    /// Runs before each test case, so the secret exists before Place links to it or a test records
    /// its bytes.
    /// </summary>
    public StoredFileTests() => File.WriteAllText(Secret, "Secret of the user, not to be read or written");

    /// <summary>
    /// Links in the folder are removed as links; the delete does not descend into what they point
    /// at.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableTheory]
    [InlineData("pipe", "a named pipe is in its place")]
    [InlineData("link to /dev/zero", "a symbolic link is in its place")]
    [InlineData("link to a file", "a symbolic link is in its place")]
    [InlineData("link to nothing", "a symbolic link is in its place")]
    [InlineData("folder", "a folder is in its place")]
    [InlineData("over the bound", "it is 4097 bytes, over its bound of 4096")]
    public void What_is_not_a_regular_file_within_its_bound_is_refused_at_once_and_nothing_is_read_through_it(string kind, string problem)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes, devices and links as Linux has them");
        Place(kind);

        // Opening a pipe that has no writer can block, and /dev/zero never ends, so the read runs
        // in a task the test can stop waiting for.
        Task<StoredFileContent> reading = Task.Run(() => StoredFile.Read(Stored, maxBytes: 4096));

        // Wait returns false when the time is up, which turns a hang into a failure that names the
        // kind.
        Assert.True(reading.Wait(Hang), "the read waits on " + kind);
        Assert.Equal(StoredFileOutcome.Refused, reading.Result.Outcome);
        Assert.Equal(problem, reading.Result.Problem);
        Assert.Empty(reading.Result.Bytes);
    }

    [SkippableFact]
    public void A_file_that_claims_no_size_still_stops_at_its_bound()
    {
        // The kernel's files claim 0 bytes and hold more: the size is not what bounds the read.
        Skip.IfNot(File.Exists("/proc/self/maps"), "needs /proc");
        // Confirms the premise: a check of the reported length alone would let this file pass any
        // bound.
        Assert.Equal(0, new FileInfo("/proc/self/maps").Length);

        StoredFileContent read = StoredFile.Read("/proc/self/maps", maxBytes: 64);

        Assert.Equal(StoredFileOutcome.Refused, read.Outcome);
        // The wording differs from "it is 4097 bytes" above because the true size is not known
        // here, only that reading went past 64.
        Assert.Equal("it is over its bound of 64 bytes", read.Problem);
        // With ample room the same file is read, so the refusal came from the bound and the
        // claimed length of 0 is not taken for an empty file.
        Assert.True(StoredFile.Read("/proc/self/maps", maxBytes: 16 * 1024 * 1024).Bytes.Length > 64);
    }

    [Fact]
    public void A_regular_file_is_read_whole_up_to_its_bound_and_a_missing_one_says_so()
    {
        // EF BB BF is the UTF-8 byte order mark, followed by the digits 4 and 2: five bytes in
        // all.
        byte[] content = [0xEF, 0xBB, 0xBF, (byte)'4', (byte)'2'];
        File.WriteAllBytes(Stored, content);

        // The bound equals the length, 5, so it is inclusive: a file of exactly maxBytes is still
        // read.
        StoredFileContent read = StoredFile.Read(Stored, maxBytes: content.Length);

        Assert.Equal(StoredFileOutcome.Read, read.Outcome);
        Assert.Equal(content, read.Bytes);
        // Bytes keeps the mark, Text drops it; a parser given Text does not meet it.
        Assert.Equal("42", read.Text);
        Assert.Equal(StoredFileOutcome.Missing, StoredFile.Read(Path.Combine(folder, "none"), 10).Outcome);
        // Here a parent in the path is a regular file. That counts as missing too, not as refused.
        Assert.Equal(StoredFileOutcome.Missing, StoredFile.Read(Path.Combine(Stored, "below a file"), 10).Outcome);
    }

    [SkippableTheory]
    [InlineData("pipe")]
    [InlineData("link to a file")]
    [InlineData("link to nothing")]
    [InlineData("folder")]
    public void Kept_aside_is_the_thing_in_the_file_s_place_itself_never_what_a_link_points_at(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes and links as Linux has them");
        Place(kind);
        // The aside name is already taken, so the move has to replace what is there. A bare rename
        // of a folder onto a file fails on Linux, which makes the folder case the hard one.
        File.WriteAllText(Stored + StoredFile.AsideSuffix, "an older one");
        byte[] secret = File.ReadAllBytes(Secret);

        string? aside = StoredFile.KeepAside(Stored, out string? failure);

        // The failure text serves as the assertion's message, so a failed move shows its reason.
        Assert.True(aside == Stored + StoredFile.AsideSuffix, failure);
        Assert.False(StoredFile.IsThere(Stored));
        // In the "link to nothing" case this is a dangling link, which must count as being there
        // although its target does not exist.
        Assert.True(StoredFile.IsThere(aside));
        Assert.Equal(secret, File.ReadAllBytes(Secret));
    }

    [SkippableTheory]
    [InlineData("link to a file", "a symbolic link is in its place")]
    [InlineData("link to nothing", "a symbolic link is in its place")]
    [InlineData("pipe", "a named pipe is in its place")]
    [InlineData("folder", "a folder is in its place")]
    public void A_log_is_never_appended_through_a_link_nor_onto_a_pipe(string kind, string problem)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes and links as Linux has them");
        Place(kind);
        byte[] secret = File.ReadAllBytes(Secret);

        // Opening a pipe for writing can block while nobody reads it, hence the task.
        // Assert.Throws hands back the exception, so its message can be checked outside.
        Task<IOException> opening = Task.Run(() => Assert.Throws<IOException>(() => new FileLogSink(Stored)));

        Assert.True(opening.Wait(Hang), "the open waits on " + kind);
        Assert.Equal(problem, opening.Result.Message);
        Assert.Equal(secret, File.ReadAllBytes(Secret));
        // This is the target of the dangling link; opening through that link with leave to create
        // would have made the file.
        Assert.False(File.Exists(Path.Combine(folder, "nothing")));
    }

    [SkippableFact]
    public void A_log_is_the_user_s_alone_and_one_left_open_to_others_is_closed_to_them()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        string fresh = Path.Combine(folder, "logs", "new.log");
        string old = Path.Combine(folder, "old.log");
        File.WriteAllText(old, "earlier\n");
        File.SetUnixFileMode(old, (UnixFileMode)0x1B6); // 0666, as a umask of 000 made it

        // The "logs" folder does not exist yet, so the sink has to create it. Nothing is written
        // to this log: its mode must be right from the opening on.
        using (var sink = new FileLogSink(fresh))
        using (var again = new FileLogSink(old))
        {
            again.Write(new LogEntry(LogLevel.Info, "later", DateTimeOffset.UnixEpoch, 1));
        }

        // Checked after both sinks are disposed, so that the written line is in the file and the
        // handles are closed.
        Assert.Equal(StoredFile.UserOnlyFile, File.GetUnixFileMode(fresh));
        Assert.Equal(StoredFile.UserOnlyFolder, File.GetUnixFileMode(Path.GetDirectoryName(fresh)!));
        Assert.Equal(StoredFile.UserOnlyFile, File.GetUnixFileMode(old));
        // The old text at the start and the new line at the end together show that the log was
        // appended to, not truncated.
        Assert.StartsWith("earlier\n", File.ReadAllText(old), StringComparison.Ordinal);
        Assert.EndsWith("later\n", File.ReadAllText(old), StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_replacing_write_never_goes_through_a_link_planted_at_a_temporary_name_or_at_the_file_itself()
    {
        Skip.If(OperatingSystem.IsWindows(), "symbolic links need rights on Windows");

        // Links under every name the writes of this process could once be predicted to use (name, process, thread),
        // and at the stored file's own name.
        string target = Path.Combine(folder, "host-settings.json");
        for (int thread = 1; thread <= 64; thread++)
        {
            File.CreateSymbolicLink(Path.Combine(folder, $".host-settings.json.{Environment.ProcessId}.{thread}.tmp"), Secret);
        }

        File.CreateSymbolicLink(target, Secret);
        byte[] secret = File.ReadAllBytes(Secret);

        AtomicFile.WriteAllText(target, "{\"version\":1}");
        // The first write met the planted link, this one meets the plain file the first left
        // behind; both must end in a clean replacement.
        Task.Run(() => AtomicFile.WriteAllText(target, "{\"version\":2}")).Wait();

        Assert.Equal(secret, File.ReadAllBytes(Secret));
        // A null LinkTarget means the path is no longer a link: the write replaced the link itself
        // instead of following it.
        Assert.Null(new FileInfo(target).LinkTarget);
        Assert.Equal("{\"version\":2}", File.ReadAllText(target));
        Assert.Equal(StoredFile.UserOnlyFile, File.GetUnixFileMode(target));
        Assert.DoesNotContain(SecretFirstByte, StoredFile.Read(target, 1024).Bytes);
    }

    [Fact]
    public void Temporary_names_cannot_be_guessed_and_are_still_swept_after_a_kill()
    {
        string full = Path.Combine(folder, "preferences.json");

        string first = AtomicFile.TemporaryName(full);
        string second = AtomicFile.TemporaryName(full);

        Assert.NotEqual(first, second);
        // The shape is a dot, the file's name, the process id, 32 lowercase hex digits and ".tmp".
        // The sweep depends on the process id in it, so a change of format has to be made on both
        // sides.
        Assert.Matches(@"^\.preferences\.json\.\d+\.[0-9a-f]{32}\.tmp$", Path.GetFileName(first));

        // Left by a process that is gone: the sweep at the next start takes it.
        string leftover = Path.Combine(folder, Path.GetFileName(first).Replace("." + Environment.ProcessId + ".", "." + DeadProcessId() + ".", StringComparison.Ordinal));
        File.WriteAllText(leftover, "half");
        Assert.Equal([leftover], AtomicFile.RemoveLeftovers(folder, recursive: false));
    }

    [SkippableFact]
    public void Folders_made_for_the_program_are_the_user_s_alone_with_their_missing_parents()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        string deep = Path.Combine(folder, "a", "b", "c");

        StoredFile.CreateFolder(deep);

        // Each level is checked, because a mode given only to the deepest folder would leave "a"
        // and "b" with whatever the umask allows.
        foreach (string made in new[] { Path.Combine(folder, "a"), Path.Combine(folder, "a", "b"), deep })
        {
            Assert.Equal(StoredFile.UserOnlyFolder, File.GetUnixFileMode(made));
        }
    }

    [SkippableFact]
    public void A_folder_of_another_user_or_one_others_may_write_in_is_not_the_user_s_own()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "file owners as Linux has them");
        string own = Path.Combine(folder, "own");
        StoredFile.CreateFolder(own);
        string open = Path.Combine(folder, "open");
        Directory.CreateDirectory(open);
        // Set after the folder is made, since the umask cuts down the mode a new folder gets.
        File.SetUnixFileMode(open, (UnixFileMode)0x1FF); // 0777
        string link = Path.Combine(folder, "link");
        File.CreateSymbolicLink(link, own);

        Assert.Equal(OwnFolderFault.None, OwnFolder.Check(own).Fault);
        // A link to a folder is judged by the folder it leads to, unlike a stored file, where a
        // link is refused.
        Assert.Equal(OwnFolderFault.None, OwnFolder.Check(link).Fault);
        Assert.Equal(new OwnFolderCheck(OwnFolderFault.OpenToOthers, "others may write in it (mode 0777)"), OwnFolder.Check(open));
        Assert.Equal(OwnFolderFault.Missing, OwnFolder.Check(Path.Combine(folder, "none")).Fault);
        Assert.Equal(new OwnFolderCheck(OwnFolderFault.NotAFolder, "a file is in its place"), OwnFolder.Check(Secret));

        // Giving a folder away needs root.
        Skip.IfNot(Environment.UserName == "root", "only root can give a folder to another user");
        string theirs = Path.Combine(folder, "theirs");
        Directory.CreateDirectory(theirs);
        // Given as numbers, the owner and group need no account on the machine.
        Chown(theirs, "54321:54321");
        Assert.Equal(new OwnFolderCheck(OwnFolderFault.OtherOwner, "it belongs to uid 54321"), OwnFolder.Check(theirs));

        // Writable by a group: another group is others; the user's private group is the user.
        string shared = Path.Combine(folder, "shared");
        Directory.CreateDirectory(shared);
        File.SetUnixFileMode(shared, (UnixFileMode)0x1FD); // 0775
        // The owner is root, the user running this, and mode 0775 gives write to owner and group
        // only, so the foreign group is the one thing left to object to.
        Chown(shared, "0:54321");
        Assert.Equal(new OwnFolderCheck(OwnFolderFault.OpenToOthers, "others may write in it (mode 0775)"), OwnFolder.Check(shared));
        Skip.IfNot(OwnFolder.IsPrivateGroup(0, 0), "root's group is not root's alone here");
        // The mode stays 0775 and only the group changes, so the different result below comes from
        // the group alone.
        Chown(shared, "0:0");
        Assert.Equal(OwnFolderFault.None, OwnFolder.Check(shared).Fault);
    }

    /// <summary>
    /// Runs the system's command and fails the test on a non-zero exit, so a later check never
    /// judges a folder whose owner did not change. With -h a link would be changed itself, not its
    /// target.
    /// </summary>
    private static void Chown(string path, string owner)
    {
        using Process chown = Process.Start("chown", ["-h", owner, path])!;
        chown.WaitForExit();
        Assert.Equal(0, chown.ExitCode);
    }

    private static int DeadProcessId()
    {
        using Process child = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        // The id may be used only after the process has ended; before that the sweep would see a
        // running owner and keep the file.
        child.WaitForExit();
        return child.Id;
    }

    /// <summary>
    /// Puts the named kind of thing at the stored path, which must still be free. The names have to
    /// match the InlineData texts exactly: an unknown one matches no case and places nothing.
    /// </summary>
    private void Place(string kind)
    {
        switch (kind)
        {
            case "pipe":
                // .NET has no call for making a named pipe in the file system, so the system's
                // command does it, and its exit code is checked before the test relies on the
                // pipe.
                using (Process mkfifo = Process.Start("mkfifo", [Stored])!)
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }

                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(Stored, "/dev/zero");
                break;
            case "link to a file":
                File.CreateSymbolicLink(Stored, Secret);
                break;
            case "link to nothing":
                // The target is not created, which leaves the link dangling.
                File.CreateSymbolicLink(Stored, Path.Combine(folder, "nothing"));
                break;
            case "folder":
                Directory.CreateDirectory(Stored);
                break;
            case "over the bound":
                // One byte more than the 4096 the read allows, the smallest size that must be
                // refused.
                File.WriteAllBytes(Stored, new byte[4097]);
                break;
        }
    }
}
