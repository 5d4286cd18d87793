namespace Wallmate.Tools.BundleBuilder;

/// <summary>The builder's command line.</summary>
public sealed record BuilderOptions
{
    public const string Usage = "usage: BundleBuilder --out DIR [--assets DIR] [--platform Android|iOS|Windows|OSX|Linux]";

    /// <summary>The folder that receives the bundle files and the manifest bundle.</summary>
    public required string OutputFolder { get; init; }

    /// <summary>The source assets folder, the one holding BundleRes/; "assets" in the current folder by default.</summary>
    public string AssetsFolder { get; init; } = "assets";

    /// <summary>The platform folder name, which names the manifest bundle.</summary>
    public string Platform { get; init; } = Platforms.Current;

    public bool ShowHelp { get; init; }

    /// <summary>Parses the arguments; throws <see cref="BuilderOptionsException"/> with a one-line reason.</summary>
    public static BuilderOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? output = null;
        string? assets = null;
        string? platform = null;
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
                default:
                    throw new BuilderOptionsException($"unknown option '{arg}'");
            }
        }

        return new BuilderOptions
        {
            OutputFolder = output ?? throw new BuilderOptionsException("--out DIR is required"),
            AssetsFolder = assets ?? "assets",
            Platform = platform ?? Platforms.Current,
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
