namespace Wallmate.Integration.Tests.Support;

/// <summary>
/// Which build of the program a test starts: the source build beside the tests (on the .NET runtime), or the
/// native executable of the packages packaging/build makes, as users get it. A test class that starts the
/// program through <see cref="Start"/> and <see cref="Run"/> runs against the package in a class derived from
/// it that gives <see cref="Packaged"/>.
/// </summary>
internal sealed class AppProgram
{
    private readonly Func<string?> executable;

    private AppProgram(string name, Func<string?> executable)
    {
        Name = name;
        this.executable = executable;
    }

    /// <summary>The source build (Wallmate.App.dll beside the tests).</summary>
    public static AppProgram Source { get; } = new("the source build", () => null);

    /// <summary>The tarball's program, unpacked once for the run; the packages are built on first use.</summary>
    public static AppProgram Packaged { get; } = new("the package", () => Path.Combine(BuiltPackages.Shared.Unpacked, "wallmate", "Wallmate.App"));

    public string Name { get; }

    /// <summary>Why this build cannot be run here (no dpkg-deb to make the packages), or null.</summary>
    public string? Missing => ReferenceEquals(this, Source) ? null : BuiltPackages.Shared.Missing;

    public AppProcess.Running Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        Skip.If(Missing is not null, Missing);
        return executable() is { } native ? AppProcess.StartNative(native, args, environment) : AppProcess.Start(args, environment);
    }

    public AppRun Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null) =>
        Start(args, environment).Finish();

    public override string ToString() => Name;
}
