/*
 * Checks how SingleInstance gives one program a data folder and lets a later start pass its
 * InstanceRequest to that owner through a Unix socket. TryLock makes the owner, Listen gives it
 * the Answer callback, and TryHandOver plays the second start. Answer stores the request in heard
 * and returns the text that the sender gets back, so both ends can be checked. Each test has its
 * own temporary folder and log capture, and skips on Windows.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Wallmate.Host.Desktop;
using Wallmate.Host.Tests.Support;
using NetSocket = System.Net.Sockets.Socket;

namespace Wallmate.Host.Tests;

public sealed class SingleInstanceTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly TempFolder data = new();
    /// <summary>
    /// TryHandOver blocks the test's thread until the reply is there, so Answer fills this from
    /// another thread.
    /// </summary>
    private readonly ConcurrentQueue<InstanceRequest> heard = new();

    public void Dispose()
    {
        log.Dispose();
        data.Dispose();
    }

    private string Answer(InstanceRequest request)
    {
        heard.Enqueue(request);
        // Relies on the request's ToString giving its command-line form, as in "taken: --scene
        // wallpaper".
        return "taken: " + request;
    }

    [SkippableFact]
    public void A_second_start_hands_its_request_to_the_owner_and_writes_nothing_in_the_folder()
    {
        Skip.If(OperatingSystem.IsWindows(), "local sockets and file modes of Unix");
        using SingleInstance? owner = SingleInstance.TryLock(data.Path, out bool held, out string? problem);
        Assert.True(owner is not null, problem);
        Assert.False(held);
        Assert.True(owner.Listen(Answer));
        string host = Path.Combine(data.Path, "host");
        // Always true here, since Skip.If has ended the test on Windows; the platform analyzer
        // needs a direct check like this around the Unix-only file mode calls.
        if (!OperatingSystem.IsWindows())
        {
            // Only the user who runs the owner may enter the folder (0700) or open the socket
            // (0600).
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(host));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(owner.SocketPath));
        }

        // Taken after Listen, so the socket is already in it and only what the hand-over itself
        // changes can make a difference.
        string[] before = Snapshot(host);

        var request = new InstanceRequest { Scene = "alarmclock", Wallpaper = true, AddAlarms = ["07:30,mon-fri"], Panel = true };
        Assert.True(SingleInstance.TryHandOver(data.Path, request, out string answer));

        Assert.Equal("taken: --scene alarmclock --wallpaper --add-alarm 07:30,mon-fri --panel", answer);
        InstanceRequest got = Assert.Single(heard);
        Assert.Equal(("alarmclock", true, "07:30,mon-fri", true), (got.Scene, got.Wallpaper, Assert.Single(got.AddAlarms), got.Panel));
        Assert.Equal(before, Snapshot(host));

        // While the owner runs, nobody else gets the folder.
        Assert.Null(SingleInstance.TryLock(data.Path, out held, out _));
        Assert.True(held);
    }

    [SkippableFact]
    public void A_socket_left_by_a_killed_program_is_taken_over()
    {
        Skip.If(OperatingSystem.IsWindows(), "local sockets of Unix");
        string path = SingleInstance.SocketPathIn(data.Path);
        // Binding creates the socket file but not its parent folder, so the folder must be there
        // first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A program killed while listening leaves its socket file behind (.NET's own sockets remove theirs on dispose).
        using (var dead = System.Diagnostics.Process.Start("python3", ["-c", "import socket,sys; s=socket.socket(socket.AF_UNIX); s.bind(sys.argv[1]); s.listen(1)", path]))
        {
            // Once the process has ended, the file is sure to be bound and its listener gone;
            // without the wait the checks below could run too early or still find it alive.
            dead.WaitForExit();
        }

        Assert.True(File.Exists(path));
        // The file exists but nobody answers, so the hand-over gives false instead of throwing.
        Assert.False(SingleInstance.TryHandOver(data.Path, new InstanceRequest(), out _));

        using SingleInstance? owner = SingleInstance.TryLock(data.Path, out _, out _);
        Assert.NotNull(owner);
        Assert.True(owner.Listen(Answer));
        Assert.Contains(log.Infos, m => m.Contains("took over the socket", StringComparison.Ordinal));
        Assert.True(SingleInstance.TryHandOver(data.Path, new InstanceRequest { Scene = "wallpaper" }, out string answer));
        Assert.Equal("taken: --scene wallpaper", answer);
    }

    [SkippableFact]
    public void When_the_owner_stops_the_socket_goes_and_the_next_start_owns_the_folder()
    {
        Skip.If(OperatingSystem.IsWindows(), "local sockets of Unix");
        // The block's end disposes the owner before the checks that follow.
        using (SingleInstance? owner = SingleInstance.TryLock(data.Path, out _, out _))
        {
            Assert.NotNull(owner);
            owner.Listen(Answer);
        }

        Assert.False(File.Exists(SingleInstance.SocketPathIn(data.Path)));
        Assert.False(SingleInstance.TryHandOver(data.Path, new InstanceRequest(), out _));
        using SingleInstance? next = SingleInstance.TryLock(data.Path, out bool held, out _);
        Assert.NotNull(next);
        Assert.False(held);
    }

    public static TheoryData<string> BadRequests => new() { "not json\n", "[1,2]\n", "{\"scene\":42}\n", string.Empty, new string('x', 20_000) + "\n" };

    [SkippableTheory]
    [MemberData(nameof(BadRequests))]
    public void A_request_that_cannot_be_read_is_one_line_and_does_nothing(string text)
    {
        Skip.If(OperatingSystem.IsWindows(), "local sockets of Unix");
        using SingleInstance? owner = SingleInstance.TryLock(data.Path, out _, out _);
        Assert.NotNull(owner);
        owner.Listen(Answer);

        // A plain socket is used because TryHandOver takes only an InstanceRequest and so could
        // not send these texts.
        using var client = new NetSocket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        client.Connect(new UnixDomainSocketEndPoint(owner.SocketPath));
        client.Send(Encoding.UTF8.GetBytes(text));
        // Marks the end of the request even for a text with no line break, while this side can
        // still receive the reply.
        client.Shutdown(SocketShutdown.Send);
        var reply = new byte[256];
        int n = client.Receive(reply);

        Assert.Equal("not a request; nothing done\n", Encoding.UTF8.GetString(reply, 0, n));
        Assert.Empty(heard);
        Assert.Single(log.Errors, m => m.StartsWith("instance: a request that cannot be read was ignored", StringComparison.Ordinal));
    }

    /// <summary>
    /// Gives one string per entry: name, last write time in ticks, and length, or 0 for a
    /// directory. The entries are sorted because the file system promises no order. Only the
    /// folder's top level is listed.
    /// </summary>
    private static string[] Snapshot(string folder) =>
        [.. Directory.GetFileSystemEntries(folder).Order().Select(f => $"{Path.GetFileName(f)} {File.GetLastWriteTimeUtc(f).Ticks} {(File.Exists(f) ? new FileInfo(f).Length : 0)}")];
}
