using System.Diagnostics;

namespace Wallmate.Integration.Tests.Support;

/// <summary>
/// The packages, made once for every package test of a run by the README's command (packaging/build), or the
/// ones in the folder <see cref="PackagesVariable"/> names, with the tarball unpacked beside them. <see cref="Missing"/> says why there are none (no dpkg-deb, say).
/// </summary>
public sealed class BuiltPackages : IDisposable
{
    /// <summary>A folder holding packaging/build's .deb and .tar.gz, to test those instead of making new ones.</summary>
    public const string PackagesVariable = "WALLMATE_TEST_PACKAGES";

    private static readonly Lazy<BuiltPackages> Built = new(Make, LazyThreadSafetyMode.ExecutionAndPublication);

    private BuiltPackages()
    {
        Folder = Directory.CreateTempSubdirectory("wallmate-packages-").FullName;
        string? root = RepositoryRoot();
        if (root is null)
        {
            Missing = "the source tree (packaging/build) is not above the tests";
            return;
        }

        if (XDisplay.FindOnPath("dpkg-deb") is null)
        {
            Missing = "dpkg-deb is not installed (apt-get install dpkg)";
            return;
        }

        string made = Path.Combine(Folder, "out");
        if (Environment.GetEnvironmentVariable(PackagesVariable) is { Length: > 0 } given)
        {
            // Made already by packaging/build (CI makes them before the tests, so that a failing build says so first).
            made = Path.GetFullPath(given);
        }
        else
        {
            (int built, string said) = Run("bash", [Path.Combine(root, "packaging", "build"), "--out", made], TimeSpan.FromMinutes(15));
            if (built != 0)
            {
                throw new InvalidOperationException("packaging/build failed:\n" + said);
            }
        }

        Deb = Directory.GetFiles(made, "*.deb").Single();
        Tarball = Directory.GetFiles(made, "*.tar.gz").Single();
        (int code, string output) = Run("tar", ["-xzf", Tarball, "-C", Folder], TimeSpan.FromMinutes(2));
        if (code != 0)
        {
            throw new InvalidOperationException("tar failed:\n" + output);
        }

        Unpacked = Directory.GetDirectories(Folder, "wallmate-*-linux-x64").Single();
    }

    /// <summary>The packages of this run: made by the first test that asks, shared by every other, removed when the run ends.</summary>
    public static BuiltPackages Shared => Built.Value;

    public string Folder { get; }

    public string? Missing { get; }

    public string Deb { get; } = string.Empty;

    public string Tarball { get; } = string.Empty;

    /// <summary>The unpacked tarball's top folder (install.sh, wallmate/, share/).</summary>
    public string Unpacked { get; } = string.Empty;

    /// <summary>
    /// Climbs from the folder of the test binaries until an ancestor holds packaging/build; null
    /// once the file system root has been passed.
    /// </summary>
    public static string? RepositoryRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "packaging", "build")))
            {
                return dir.FullName;
            }
        }

        return null;
    }

    /// <summary>Runs a program to its end; its exit code and what it printed (both streams).</summary>
    public static (int Code, string Output) Run(string program, IEnumerable<string> args, TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment = null)
    {
        ProcessStartInfo start = AppProcess.StartInfo(program, args, environment);
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + program);
        // Both streams are drained while the program runs; a full pipe would otherwise block it
        // and WaitForExit would only end by timeout.
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // The children go too, since a survivor could hold the pipes open and the stream
            // results below would not complete. The -1 returned then counts as a failure for
            // callers that test for zero.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, $"{program} did not finish within {timeout}:\n{stdout.Result}{stderr.Result}");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static BuiltPackages Make()
    {
        var packages = new BuiltPackages();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => packages.Dispose();
        return packages;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
