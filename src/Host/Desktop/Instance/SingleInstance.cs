using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using NetSocket = System.Net.Sockets.Socket;

namespace Wallmate.Host.Desktop;

/// <summary>
/// One program per data folder. The first start owns the folder: it holds a lock on
/// <c>&lt;data-dir&gt;/host/instance.lock</c> for its whole run and listens on the local socket
/// <c>&lt;data-dir&gt;/host/instance.sock</c> (the folder the user's alone, the socket 0600). A second start with the
/// same folder hands its request over that socket (<see cref="TryHandOver"/>) and stops without writing anything
/// there. Each side checks the other runs as the same user (SO_PEERCRED). A socket left by a killed program is
/// taken over: its lock went with it.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    public const string LockFileName = "instance.lock";
    public const string SocketFileName = "instance.sock";
    public const int MaxRequestBytes = 16 * 1024;
    private const UnixFileMode UserOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    private readonly FileStream held;
    private NetSocket? listener;
    private Func<InstanceRequest, string>? handle;
    private Thread? acceptor;
    private volatile bool stopping;

    private SingleInstance(FileStream held, string socketPath)
    {
        this.held = held;
        SocketPath = socketPath;
    }

    public string SocketPath { get; }

    public static string SocketPathIn(string dataDir) => Path.Combine(dataDir, DataFolders.Host, SocketFileName);

    /// <summary>
    /// Hands <paramref name="request"/> to the program that owns <paramref name="dataDir"/>, if one runs; true with its
    /// answer when it took it. False when none runs (or the socket is stale), and the caller starts as the owner.
    /// Writes nothing in the folder.
    /// </summary>
    public static bool TryHandOver(string dataDir, InstanceRequest request, out string answer)
    {
        answer = string.Empty;
        string path = SocketPathIn(dataDir);
        if (!File.Exists(path))
        {
            return false;
        }

        using var socket = new NetSocket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            IAsyncResult pending = socket.BeginConnect(new UnixDomainSocketEndPoint(path), null, null);
            if (!pending.AsyncWaitHandle.WaitOne(Patience))
            {
                return false;
            }

            socket.EndConnect(pending);
        }
        catch (SocketException)
        {
            // Refused: the program that made the socket is gone.
            return false;
        }

        if (UserIds.Peer(socket) is { } peer && UserIds.Own() is { } own && peer != own)
        {
            answer = $"the program listening on {path} runs as user {peer}, not as this user ({own}); nothing was handed over";
            return true;
        }

        socket.ReceiveTimeout = (int)Patience.TotalMilliseconds;
        socket.SendTimeout = (int)Patience.TotalMilliseconds;
        try
        {
            socket.Send(JsonSerializer.SerializeToUtf8Bytes(request, DesktopJson.Compact.InstanceRequest));
            socket.Send("\n"u8);
            socket.Shutdown(SocketShutdown.Send);
            answer = ReadLine(socket) ?? "the running program closed the socket without an answer";
            return true;
        }
        catch (SocketException e)
        {
            answer = $"the running program did not answer ({e.Message})";
            return true;
        }
    }

    /// <summary>
    /// Takes the data folder's lock (before anything else is written there): null when another program holds it
    /// (<paramref name="held"/> true: it is starting or running) or the lock cannot be had (the reason in
    /// <paramref name="problem"/>; the program then runs without taking requests).
    /// </summary>
    public static SingleInstance? TryLock(string dataDir, out bool held, out string? problem)
    {
        string folder = Path.Combine(dataDir, DataFolders.Host);
        held = false;
        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
            }
            else
            {
                Directory.CreateDirectory(folder, UserOnlyFolder);
            }

            var lockOptions = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                lockOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            var file = new FileStream(Path.Combine(folder, LockFileName), lockOptions);
            problem = null;
            return new SingleInstance(file, Path.Combine(folder, SocketFileName));
        }
        catch (IOException e) when (File.Exists(Path.Combine(folder, LockFileName)))
        {
            held = true;
            problem = $"another program holds {Path.Combine(folder, LockFileName)} ({e.Message})";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            problem = $"cannot take {Path.Combine(folder, LockFileName)}: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Listens for second starts: a socket left by a program that stopped is taken over. <paramref name="handler"/>
    /// gets each request on the socket's thread and returns the line the second start prints. False (one line) when
    /// the socket cannot be made; the program runs on without it.
    /// </summary>
    public bool Listen(Func<InstanceRequest, string> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        string folder = Path.GetDirectoryName(SocketPath)!;
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                // The socket's first guard: nobody but the user reaches into the folder.
                File.SetUnixFileMode(folder, UserOnlyFolder);
            }

            if (File.Exists(SocketPath))
            {
                File.Delete(SocketPath);
                Log.Info($"instance: took over the socket {SocketPath} left by a program that stopped");
            }

            var socket = new NetSocket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Bind(new UnixDomainSocketEndPoint(SocketPath));
                if (!OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(SocketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                }

                socket.Listen(8);
            }
            catch
            {
                socket.Dispose();
                throw;
            }

            handle = handler;
            listener = socket;
            acceptor = new Thread(Accept) { IsBackground = true, Name = "instance socket" };
            acceptor.Start();
            Log.Info($"instance: a second start with this data folder hands its request over {SocketPath}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SocketException or ArgumentException)
        {
            Log.Error($"instance: cannot listen on {SocketPath} ({e.Message}); a second start will run on its own");
            return false;
        }
    }

    public void Dispose()
    {
        stopping = true;
        if (listener is not null)
        {
            listener.Dispose();
            acceptor?.Join(TimeSpan.FromSeconds(2));
            try
            {
                File.Delete(SocketPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }

        held.Dispose();
    }

    private static string? ReadLine(NetSocket socket)
    {
        var bytes = new List<byte>();
        Span<byte> buffer = stackalloc byte[512];
        while (bytes.Count <= MaxRequestBytes)
        {
            int n = socket.Receive(buffer);
            if (n == 0)
            {
                break;
            }

            int end = buffer[..n].IndexOf((byte)'\n');
            if (end >= 0)
            {
                bytes.AddRange(buffer[..end]);
                return Encoding.UTF8.GetString([.. bytes]);
            }

            bytes.AddRange(buffer[..n]);
        }

        return bytes.Count is > 0 and <= MaxRequestBytes ? Encoding.UTF8.GetString([.. bytes]) : null;
    }

    private void Accept()
    {
        while (!stopping)
        {
            NetSocket client;
            try
            {
                client = listener!.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }

            using (client)
            {
                Serve(client);
            }
        }
    }

    private void Serve(NetSocket client)
    {
        uint? peer = UserIds.Peer(client);
        uint? own = UserIds.Own();
        if (peer is null || own is null || peer != own)
        {
            Log.Error($"instance: a connection from user {peer?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown"} (not this user) was closed");
            return;
        }

        try
        {
            client.ReceiveTimeout = (int)Patience.TotalMilliseconds;
            client.SendTimeout = (int)Patience.TotalMilliseconds;
            string? line = ReadLine(client);
            InstanceRequest? request = null;
            string? problem = line is null ? "no request line (or one over 16 KB)" : null;
            try
            {
                request = line is null ? null : JsonSerializer.Deserialize(line, DesktopJson.Compact.InstanceRequest);
            }
            catch (JsonException e)
            {
                problem = e.Message;
            }

            if (request is null)
            {
                Log.Error($"instance: a request that cannot be read was ignored ({problem ?? "null"})");
                client.Send("not a request; nothing done\n"u8);
                return;
            }

            Log.Info($"instance: a second start asked for: {(request.ToString() is { Length: > 0 } asked ? asked : "nothing")}");
            string answer = handle!(request).ReplaceLineEndings(" ");
            client.Send(Encoding.UTF8.GetBytes(answer + "\n"));
        }
        catch (SocketException e)
        {
            Log.Error($"instance: a second start's connection failed: {e.Message}");
        }
    }
}
