using System.Globalization;
using System.Net;
using Wallmate.Host.Embedded;
using Wallmate.Host.Socket;

namespace Wallmate.App;

/// <summary>The program's options, parsed from the command line.</summary>
public sealed record CommandLine
{
    public const string Usage = """
        Usage: Wallmate.App [options]
          --headless          run without a window (frames on the real clock, nothing drawn)
          --frames N          run N frames, then exit 0
          --screenshot PATH   write the last frame as PNG before exiting (needs a window)
          --data-dir DIR      the persistent data folder (default: the user's data folder)
          --size WxH          window size in pixels (default 540x1200)
          --host embedded|tcp:127.0.0.1:PORT
                              the host application: the built-in stand-in (default), or a link
                              an external host connects to, on 127.0.0.1, ::1 or localhost only,
                              one JSON text per line (PORT 0: a free port, logged at start)
          --scene NAME        the scene the embedded host asks for first (default: the one
                              shown last, at first gamespace)
          --wallpaper         make the window the desktop's background window (X11 with an
                              EWMH window manager; elsewhere a normal window, with one line why)
          --monitor NAME      the monitor desktop wallpaper mode covers: its RandR name (xrandr
                              --listmonitors) or "primary" (default: the one the window is on)
          --show-fps          show the frame rate from the start (F shows and hides it)
          --verbose           show every log line in the terminal, not only warnings and errors
                              (the log file keeps them all either way; also WALLMATE_VERBOSE=1)
          --debug-keys        make the development keys live: S, Q, W, E, R, T, Y send sample host
                              messages, and S also saves the screen as img.png in the data folder
          --add-alarm HH:MM[,DAYS]
                              add an alarm (DAYS: mon-fri, sat+sun, daily, weekdays...; none: once)
          --panel             show the built-in host's panel from the start
          --wallpaper-picture PATH
                              a PNG or JPEG the built-in host sends as the wallpaper's background
          --scene-gallery     show the renderer's gallery scene instead of starting the program
          --scene-rig         show the character viewer instead of starting the program
          --update-server URL the update server's base URL (default: "updateServer" in
                              wallmate.settings.json)
          --no-update         skip the update check and start at once
          --version           print the application version and exit
          --self-check        check that this build can make every value an object template may
                              set on every component class; print what it cannot, exit 1 if any
          --help              show this text
        """;

    public bool Headless { get; init; }

    public int Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public string? DataDir { get; init; }

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 1200;

    public bool ShowHelp { get; init; }

    /// <summary>Whether --size named the window's size; without it the window comes back where and as large as it was, or at first takes the default size in the first scene's shape.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>Start in desktop wallpaper mode: the window behind every other, covering its monitor.</summary>
    public bool Wallpaper { get; init; }

    /// <summary>The RandR monitor desktop wallpaper mode covers ("primary" works too); null for the one the window is on.</summary>
    public string? Monitor { get; init; }

    /// <summary>Where an external host connects; null for the embedded host.</summary>
    public IPEndPoint? HostLink { get; init; }

    /// <summary>Show the frame-rate label from the start.</summary>
    public bool ShowFps { get; init; }

    /// <summary>Every log line goes to the terminal, not only warnings and errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>The development keys (sample host messages, the screen capture) are live.</summary>
    public bool DebugKeys { get; init; }

    /// <summary>The picture the embedded host sends as the wallpaper's background; null for none.</summary>
    public string? WallpaperPicture { get; init; }

    /// <summary>Show the renderer's gallery instead of the normal boot.</summary>
    public bool SceneGallery { get; init; }

    /// <summary>Show the character viewer instead of the normal boot.</summary>
    public bool SceneRig { get; init; }

    /// <summary>The update server's base URL given on the command line; null for the setting.</summary>
    public string? UpdateServer { get; init; }

    /// <summary>Skip the update check.</summary>
    public bool NoUpdate { get; init; }

    public bool ShowVersion { get; init; }

    /// <summary>Check the build (see <see cref="Wallmate.Engine.Assets.Templates.TemplateCheck"/>) and exit.</summary>
    public bool SelfCheck { get; init; }

    /// <summary>Whether --scene named the first scene (a second start hands it to the running program); without it the embedded host starts with the scene shown last.</summary>
    public bool SceneGiven { get; init; }

    /// <summary>The scene the embedded host asks for first.</summary>
    public string SceneName { get; init; } = EmbeddedHostOptions.DefaultSceneName;

    /// <summary>Alarms to add, each "HH:MM[,DAYS]" as checked.</summary>
    public IReadOnlyList<string> AddAlarms { get; init; } = [];

    /// <summary>Show the built-in host's panel from the start.</summary>
    public bool ShowPanel { get; init; }

    /// <summary>What this start asks of a program already running with its data folder; null for runs that ask nothing of one (another host, the gallery, the viewer).</summary>
    public Wallmate.Host.Desktop.InstanceRequest? InstanceRequest() => HostLink is not null || SceneGallery || SceneRig
        ? null
        : new() { Scene = SceneGiven ? SceneName : null, Wallpaper = Wallpaper, Monitor = Monitor, AddAlarms = [.. AddAlarms], Panel = ShowPanel };

    /// <summary>Parses the arguments; throws <see cref="CommandLineException"/> with a one-line reason.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var result = new CommandLine();
        bool sceneGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    result = result with { ShowHelp = true };
                    break;
                case "--headless":
                    result = result with { Headless = true };
                    break;
                case "--frames":
                    string frames = Value(args, ref i, arg);
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        throw new CommandLineException($"--frames takes a whole number of at least 1, not '{frames}'");
                    }

                    result = result with { Frames = n };
                    break;
                case "--screenshot":
                    result = result with { ScreenshotPath = Value(args, ref i, arg) };
                    break;
                case "--data-dir":
                    result = result with { DataDir = Value(args, ref i, arg) };
                    break;
                case "--size":
                    (int w, int h) = ParseSize(Value(args, ref i, arg));
                    result = result with { Width = w, Height = h, SizeGiven = true };
                    break;
                case "--host":
                    result = result with { HostLink = ParseHost(Value(args, ref i, arg)) };
                    break;
                case "--wallpaper":
                    result = result with { Wallpaper = true };
                    break;
                case "--monitor":
                    result = result with { Monitor = ParseMonitor(Value(args, ref i, arg)) };
                    break;
                case "--show-fps":
                    result = result with { ShowFps = true };
                    break;
                case "--verbose":
                    result = result with { Verbose = true };
                    break;
                case "--debug-keys":
                    result = result with { DebugKeys = true };
                    break;
                case "--wallpaper-picture":
                    result = result with { WallpaperPicture = ParsePicture(Value(args, ref i, arg)) };
                    break;
                case "--scene-gallery":
                    result = result with { SceneGallery = true };
                    break;
                case "--scene-rig":
                    result = result with { SceneRig = true };
                    break;
                case "--update-server":
                    result = result with { UpdateServer = ParseServer(Value(args, ref i, arg)) };
                    break;
                case "--no-update":
                    result = result with { NoUpdate = true };
                    break;
                case "--version":
                    result = result with { ShowVersion = true };
                    break;
                case "--self-check":
                    result = result with { SelfCheck = true };
                    break;
                case "--scene":
                    result = result with { SceneName = ParseScene(Value(args, ref i, arg)), SceneGiven = true };
                    sceneGiven = true;
                    break;
                case "--add-alarm":
                    string alarm = Value(args, ref i, arg);
                    if (Wallmate.Host.Desktop.AlarmDays.Parse(alarm, out string? problem) is null)
                    {
                        throw new CommandLineException($"--add-alarm takes HH:MM[,DAYS]: {problem}");
                    }

                    result = result with { AddAlarms = [.. result.AddAlarms, alarm] };
                    break;
                case "--panel":
                    result = result with { ShowPanel = true };
                    break;
                default:
                    throw new CommandLineException(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }
        }

        if (result.Headless && result.ScreenshotPath is not null)
        {
            throw new CommandLineException("--screenshot needs a window and cannot be used with --headless");
        }

        if (result.Headless && result.Wallpaper)
        {
            throw new CommandLineException("--wallpaper needs a window and cannot be used with --headless");
        }

        if ((result.AddAlarms.Count > 0 || result.ShowPanel) && result.HostLink is not null)
        {
            throw new CommandLineException("--add-alarm and --panel are for the embedded host, not for --host tcp:...");
        }

        if (sceneGiven && result.HostLink is not null)
        {
            throw new CommandLineException("--scene is for the embedded host; with --host tcp:... the external host chooses the scene");
        }

        return result;
    }

    // RandR names are short printable texts; anything else is a typing slip worth saying so.
    private static string ParseMonitor(string text)
    {
        if (text.Length is 0 or > 64 || text.Any(char.IsControl))
        {
            throw new CommandLineException($"--monitor takes a monitor name (see xrandr --listmonitors) or 'primary', not '{text}'");
        }

        return text;
    }

    private static IPEndPoint? ParseHost(string text)
    {
        if (text == "embedded")
        {
            return null;
        }

        const string Tcp = "tcp:";
        if (!text.StartsWith(Tcp, StringComparison.Ordinal))
        {
            throw new CommandLineException($"--host takes embedded or tcp:ADDRESS:PORT, not '{text}'");
        }

        if (!HostLinkAddress.TryParse(text[Tcp.Length..], out IPEndPoint endPoint, out string reason))
        {
            throw new CommandLineException("--host: " + reason);
        }

        return endPoint;
    }

    /// <summary>An absolute http or https URL; a "/" is added at its end when it lacks one.</summary>
    internal static string ParseServer(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            throw new CommandLineException($"--update-server takes an http:// or https:// URL without query, not '{text}'");
        }

        return text.EndsWith('/') ? text : text + "/";
    }

    private static string ParsePicture(string text)
    {
        string extension = Path.GetExtension(text).ToLowerInvariant();
        if (extension is not (".png" or ".jpg" or ".jpeg"))
        {
            throw new CommandLineException($"--wallpaper-picture takes a .png, .jpg or .jpeg file, not '{text}'");
        }

        if (!File.Exists(text))
        {
            throw new CommandLineException($"--wallpaper-picture: no file '{text}'");
        }

        return Path.GetFullPath(text);
    }

    private static string ParseScene(string text)
    {
        if (text.Length > 64)
        {
            throw new CommandLineException("--scene takes a scene name of at most 64 characters");
        }

        foreach (char c in text)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            {
                throw new CommandLineException($"--scene takes a scene name of letters, digits, '_' and '-', not '{text}'");
            }
        }

        return text;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new CommandLineException($"{option} needs a value");
        }

        i++;
        if (args[i].Length == 0)
        {
            throw new CommandLineException($"{option} needs a value, not an empty text");
        }

        return args[i];
    }

    private static (int Width, int Height) ParseSize(string text)
    {
        string[] parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 16 and <= 16384 && h is >= 16 and <= 16384)
        {
            return (w, h);
        }

        throw new CommandLineException($"--size takes WIDTHxHEIGHT with each side from 16 to 16384 pixels, not '{text}'");
    }
}

public sealed class CommandLineException(string message) : Exception(message);
