namespace Wallmate.Tools.BundleBuilder;

/// <summary>The builder's command line.</summary>
public sealed record BuilderOptions
{
    public const string Usage = "usage: BundleBuilder --out DIR [--assets DIR] [--platform Android|iOS|Windows|OSX|Linux] [--update-folder DIR --version-code N --version-name X [--app-version V] [--sign-key FILE]]";

    /// <summary>The folder that receives the bundle files and the manifest bundle.</summary>
    public required string OutputFolder { get; init; }

    /// <summary>The source assets folder, the one holding BundleRes/; "assets" in the current folder by default.</summary>
    public string AssetsFolder { get; init; } = "assets";

    /// <summary>The platform folder name, which names the manifest bundle.</summary>
    public string Platform { get; init; } = Platforms.Current;

    public bool ShowHelp { get; init; }

    /// <summary>When set, the update server's root folder that receives the platform folder and an update folder of this build.</summary>
    public string? UpdateFolder { get; init; }

    /// <summary>The resource version code of the update (resVer.txt line 1).</summary>
    public int VersionCode { get; init; }

    /// <summary>The resource version name of the update (resVer.txt line 2), whose part before the first "." is its major number.</summary>
    public string VersionName { get; init; } = string.Empty;

    /// <summary>The application version the update folder is for, as the program reports it.</summary>
    public string AppVersion { get; init; } = "1.0.0";

    /// <summary>An ECDSA P-256 private key in PEM that signs the update folder's table; null leaves it unsigned.</summary>
    public string? SignKeyFile { get; init; }

    /// <summary>Parses the arguments; throws <see cref="BuilderOptionsException"/> with a one-line reason.</summary>
    public static BuilderOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? output = null;
        string? assets = null;
        string? platform = null;
        string? updateFolder = null;
        string? versionCode = null;
        string? versionName = null;
        string? appVersion = null;
        string? signKey = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    return new BuilderOptions { OutputFolder = string.Empty, ShowHelp = true };
                case "--out":
                    output = Once(output, arg, Value(args, ref i));
                    break;
                case "--assets":
                    assets = Once(assets, arg, Value(args, ref i));
                    break;
                case "--platform":
                    string named = Value(args, ref i);
                    platform = Once(platform, arg, Platforms.Canonical(named)
                        ?? throw new BuilderOptionsException($"--platform '{named}' is not one of {string.Join(", ", Platforms.All)}"));
                    break;
                case "--update-folder":
                    updateFolder = Once(updateFolder, arg, Value(args, ref i));
                    break;
                case "--version-code":
                    versionCode = Once(versionCode, arg, Value(args, ref i));
                    break;
                case "--version-name":
                    versionName = Once(versionName, arg, Value(args, ref i));
                    break;
                case "--app-version":
                    appVersion = Once(appVersion, arg, Value(args, ref i));
                    break;
                case "--sign-key":
                    signKey = Once(signKey, arg, Value(args, ref i));
                    break;
                default:
                    throw new BuilderOptionsException($"unknown option '{arg}'");
            }
        }

        if (updateFolder is null && (versionCode ?? versionName ?? appVersion ?? signKey) is not null)
        {
            throw new BuilderOptionsException("--version-code, --version-name, --app-version and --sign-key go with --update-folder");
        }

        int code = 0;
        if (updateFolder is not null)
        {
            code = int.TryParse(versionCode ?? throw new BuilderOptionsException("--update-folder needs --version-code N"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 1
                ? n
                : throw new BuilderOptionsException($"--version-code takes a whole number of at least 1, not '{versionCode}'");
            if (versionName is null)
            {
                throw new BuilderOptionsException("--update-folder needs --version-name X");
            }

            int dot = versionName.IndexOf('.', StringComparison.Ordinal);
            if (!int.TryParse(dot < 0 ? versionName : versionName[..dot], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _)
                || versionName.Any(char.IsControl))
            {
                throw new BuilderOptionsException($"--version-name takes a name that starts with its major number, such as 2.0.0, not '{versionName}'");
            }

            if (appVersion is not null && (appVersion.Length == 0 || appVersion.Any(char.IsControl)))
            {
                throw new BuilderOptionsException("--app-version takes a version text such as 1.0.0");
            }
        }

        return new BuilderOptions
        {
            OutputFolder = output ?? throw new BuilderOptionsException("--out DIR is required"),
            AssetsFolder = assets ?? "assets",
            Platform = platform ?? Platforms.Current,
            UpdateFolder = updateFolder,
            VersionCode = code,
            VersionName = versionName ?? string.Empty,
            AppVersion = appVersion ?? "1.0.0",
            SignKeyFile = signKey,
        };
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        string option = args[i];
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            throw new BuilderOptionsException($"{option} needs a value");
        }

        return args[++i];
    }

    private static string Once(string? previous, string option, string value) =>
        previous is null ? value : throw new BuilderOptionsException($"{option} is given twice");
}

/// <summary>A bad command line, with a one-line reason.</summary>
public sealed class BuilderOptionsException(string message) : Exception(message);
