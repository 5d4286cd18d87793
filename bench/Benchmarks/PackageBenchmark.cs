using System.Diagnostics;
using System.Globalization;
using Wallmate.Testing;

namespace Wallmate.Bench.Benchmarks;

/// <summary>
/// The packaged program, as a user who installed it gets it: packaging/build makes the packages, and the
/// tarball's self-contained executable is timed like <c>scenes.start_to_floor</c> (process start to the
/// built-in host hearing "gamespace" has loaded, against the same empty-window floor, best of three in
/// turns), with its resident memory after ten seconds of the scene. Needs a display and dpkg-deb.
/// PACKAGE_CODE=r2r (or aot, the default) says which ahead-of-time code the packages get (packaging/build --code),
/// so the two can be compared.
/// </summary>
internal sealed class PackageBenchmark : IBenchmark
{
    private const int DefaultCores = 8;

    public string Name => "package";

    public IEnumerable<Figure> Run()
    {
        using var display = XDisplay.InRange(380, 100);
        if (display.Name is null)
        {
            Console.WriteLine($"package: skipped, no display ({display.Missing})");
            yield break;
        }

        string? root = RepositoryRoot();
        if (root is null)
        {
            Console.WriteLine("package: skipped, packaging/build is not above the benchmark");
            yield break;
        }

        string work = Directory.CreateTempSubdirectory("wallmate-bench-package-").FullName;
        List<Figure> figures;
        try
        {
            string program = Build(root, work);
            figures = OperatingSystem.IsLinux() ? Measure(display.Name, program) : [];
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }

        foreach (Figure figure in figures)
        {
            yield return figure;
        }
    }

    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static List<Figure> Measure(string displayName, string program)
    {
        Environment.SetEnvironmentVariable("DISPLAY", displayName);
        _ = ScenesBenchmark.SetNativeEnvironment("DISPLAY", displayName, 1);
        int cores = Math.Min(Environment.ProcessorCount, int.TryParse(Environment.GetEnvironmentVariable("RENDER_CORES"), out int wanted) && wanted > 0 ? wanted : DefaultCores);
        string coreText = cores.ToString(CultureInfo.InvariantCulture);
        Environment.SetEnvironmentVariable("LP_NUM_THREADS", coreText);
        _ = ScenesBenchmark.SetNativeEnvironment("LP_NUM_THREADS", coreText, 1);
        nint affinity = Process.GetCurrentProcess().ProcessorAffinity;
        Process.GetCurrentProcess().ProcessorAffinity = (nint)((1L << cores) - 1);
        try
        {
            string bench = Path.Combine(AppContext.BaseDirectory, "Wallmate.Bench.dll");
            double floor = double.MaxValue;
            double start = double.MaxValue;
            double rss = 0;
            for (int round = 0; round < 3; round++)
            {
                floor = Math.Min(floor, ScenesBenchmark.TimeProgramToLine("dotnet", [bench, ScenesBenchmark.FloorWindowArgument], "floor frame presented", null, out _));
                string data = Directory.CreateTempSubdirectory("wallmate-bench-package-data-").FullName;
                bool last = round == 2;
                start = Math.Min(start, ScenesBenchmark.TimeProgramToLine(program, ["--size", "1200x540", "--data-dir", data], "\"sceneName\":\"gamespace\",\"msgID\":2007", last ? TimeSpan.FromSeconds(10) : null, out double rssMb));
                rss = last ? rssMb : rss;
                Directory.Delete(data, recursive: true);
            }

            return
            [
                new Figure("package.cores", cores, string.Empty),
                new Figure("package.floor_start_ms", floor * 1e3, "ms"),
                new Figure("package.start_ms", start * 1e3, "ms"),
                new Figure("package.start_to_floor", start / floor, string.Empty),
                new Figure("package.rss_mb", rss, "MB"),
            ];
        }
        finally
        {
            Process.GetCurrentProcess().ProcessorAffinity = affinity;
        }
    }

    /// <summary>The packaged program built and unpacked under <paramref name="work"/>, for another benchmark to run.</summary>
    internal static string BuildPackagedProgram(string work) =>
        Build(RepositoryRoot() ?? throw new InvalidOperationException("packaging/build is not above the benchmark"), work);

    // The README's command, then the tarball unpacked: the program a user of either package runs.
    private static string Build(string root, string work)
    {
        string output = Path.Combine(work, "out");
        List<string> args = [Path.Combine(root, "packaging", "build"), "--out", output];
        if (Environment.GetEnvironmentVariable("PACKAGE_CODE") is { Length: > 0 } code)
        {
            args.AddRange(["--code", code]);
        }

        Exec("bash", [.. args]);
        string tarball = Directory.GetFiles(output, "*.tar.gz").Single();
        Exec("tar", ["-xzf", tarball, "-C", work]);
        return Path.Combine(Directory.GetDirectories(work, "wallmate-*-linux-x64").Single(), "wallmate", "Wallmate.App");
    }

    private static void Exec(string program, string[] args)
    {
        using Process process = Process.Start(program, args);
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed with exit code {process.ExitCode}");
        }
    }

    private static string? RepositoryRoot()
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
}
