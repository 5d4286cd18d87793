/*
 * Gives each test its own assets and output folders under one temporary root, and runs the builder
 * command against them. Build adds the folder options and passes them to Run, which captures both
 * output streams. Dispose removes the whole root.
 */
namespace Wallmate.Tools.BundleBuilder.Tests;

/// <summary>A temporary folder with a copy of the fixture assets tree, and the builder run on it in-process.</summary>
internal sealed class BuildFolder : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "assets");

    /// <summary>
    /// Copies the fixtures so that tests can change or delete sources freely. Neither Output nor,
    /// without fixtures, Assets is created here; only their paths are set.
    /// </summary>
    public BuildFolder(bool withFixtures = true)
    {
        Root = Directory.CreateTempSubdirectory("wallmate-builder-").FullName;
        Assets = Path.Combine(Root, "assets");
        Output = Path.Combine(Root, "out");
        if (withFixtures)
        {
            foreach (string file in Directory.EnumerateFiles(Fixtures, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(Assets, Path.GetRelativePath(Fixtures, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
    }

    public string Root { get; }

    public string Assets { get; }

    public string Output { get; }

    public string Source(string relative) => Path.Combine(Assets, relative);

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, so it serves both to add and
    /// to spoil a source.
    /// </summary>
    public void Write(string relative, string text)
    {
        string file = Source(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>Runs the command with these arguments; returns the exit code and what it wrote to each stream, as lines.</summary>
    public static (int Code, string[] Out, string[] Err) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        int code = BuilderCommand.Run(args, output, error);
        return (code, Lines(output), Lines(error));

        // Splits on either line ending and drops empty lines, so a trailing newline does not count
        // as a line.
        static string[] Lines(StringWriter writer) => writer.ToString().Split(["\r\n", "\n"], StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// Extra arguments come after the standard ones. Another output folder lets a test build the
    /// same sources twice and compare.
    /// </summary>
    public (int Code, string[] Out, string[] Err) Build(string? output = null, params string[] more) =>
        Run(["--out", output ?? Output, "--assets", Assets, .. more]);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
