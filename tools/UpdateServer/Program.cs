/*
 * Serves a folder until Ctrl+C, then exits with 0; bad options give 2, and a missing folder or I/O
 * failure gives 1.
 */
using Wallmate.Tools.UpdateServer;

ServerOptions options;
try
{
    options = ServerOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"bad option: {e.Message}; {ServerOptions.Usage}");
    return 2;
}

try
{
    await using UpdateFolderServer server = await UpdateFolderServer.StartAsync(options).ConfigureAwait(false);
    Console.WriteLine($"serving {Path.GetFullPath(options.Root)} at {server.BaseAddress}");
    using var stop = new CancellationTokenSource();
    Console.CancelKeyPress += (_, e) =>
    {
        // Keeps Ctrl+C from killing the process at once, so the wait below ends and the server is
        // disposed.
        e.Cancel = true;
        stop.Cancel();
    };
    await server.WaitForShutdownAsync(stop.Token).ConfigureAwait(false);
    return 0;
}
catch (Exception e) when (e is IOException or DirectoryNotFoundException)
{
    Console.Error.WriteLine("error: " + e.Message);
    return 1;
}
