/*
 * Checks the built packages from the outside, by running tools and the packaged program as child
 * processes and judging exit codes, output and files. The tests share one set of built packages,
 * and each gets its own scratch folder for data, homes and pictures. Runs of the packaged program
 * go through WithoutDotnet, so a hidden need for an installed .NET shows up as a failure. The .deb
 * test changes the machine itself, while the tarball test installs into a home below the scratch
 * folder.
 */
using Wallmate.Engine.Imaging;
using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

/// <summary>The packages packaging/build makes: their contents, their entries, installing them, and the program in them running without .NET.</summary>
[Collection(DisplayCollection.Name)]
public sealed partial class PackageTests(XDisplay display) : IDisposable
{
    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);
    /// <summary>
    /// Shared between tests, so none may change the unpacked files, and Dispose leaves them alone.
    /// </summary>
    private readonly BuiltPackages packages = BuiltPackages.Shared;
    private readonly string scratch = Directory.CreateTempSubdirectory("wallmate-package-run-").FullName;

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    private string Program => Path.Combine(packages.Unpacked, "wallmate", "Wallmate.App");

    // A PATH with nothing on it (no dotnet), and no hint where a .NET might be.
    private Dictionary<string, string?> WithoutDotnet(Dictionary<string, string?>? more = null)
    {
        string empty = Directory.CreateDirectory(Path.Combine(scratch, "empty-path")).FullName;
        // HOME points into the scratch folder, so whatever the program keeps there is removed with
        // it.
        var env = new Dictionary<string, string?> { ["PATH"] = empty, ["DOTNET_ROOT"] = null, ["DOTNET_HOST_PATH"] = null, ["HOME"] = scratch };
        // Applied last, so a caller's value replaces a default of the same name; a null is passed
        // on as null.
        foreach ((string name, string? value) in more ?? [])
        {
            env[name] = value;
        }

        return env;
    }

    /// <summary>
    /// Asks the unpacked program itself, so the tests hold no version number that a release would
    /// have to update. It also fails the calling test when the program cannot start.
    /// </summary>
    private string Version()
    {
        (int code, string output) = BuiltPackages.Run(Program, ["--version"], Minute, WithoutDotnet());
        Assert.True(code == 0, output);
        return output.Trim();
    }

    [SkippableFact]
    public void The_deb_has_its_control_data_and_the_program_the_command_the_entries_and_the_icons_where_they_belong()
    {
        // Missing carries the reason the packages cannot be used, or null. It must be checked
        // before anything touches their paths.
        Skip.If(packages.Missing is not null, packages.Missing);

        (int code, string info) = BuiltPackages.Run("dpkg-deb", ["--info", packages.Deb], Minute);
        Assert.True(code == 0, info);
        Assert.Contains("Package: wallmate", info, StringComparison.Ordinal);
        // Ties the .deb to the tarball: its control data must name the version the unpacked
        // program prints. Contains accepts a longer version too, such as 1.2.3-1 for 1.2.3.
        Assert.Contains("Version: " + Version(), info, StringComparison.Ordinal);
        Assert.Contains("Architecture: amd64", info, StringComparison.Ordinal);

        (code, string contents) = BuiltPackages.Run("dpkg-deb", ["--contents", packages.Deb], Minute);
        Assert.True(code == 0, contents);
        Assert.Contains("./opt/wallmate/Wallmate.App", contents, StringComparison.Ordinal);
        Assert.Contains("./opt/wallmate/libraylib.so", contents, StringComparison.Ordinal);
        Assert.Contains("./opt/wallmate/wallmate.installed", contents, StringComparison.Ordinal);
        // The listing shows a symbolic link as "name -> target", so this checks where the command
        // leads as well as that it exists.
        Assert.Contains("./usr/bin/wallmate -> /opt/wallmate/Wallmate.App", contents, StringComparison.Ordinal);
        Assert.Contains("./usr/share/applications/app.wallmate.Wallmate.desktop", contents, StringComparison.Ordinal);
        Assert.Contains("./usr/share/metainfo/app.wallmate.Wallmate.metainfo.xml", contents, StringComparison.Ordinal);
        foreach (int size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
        {
            Assert.Contains($"./usr/share/icons/hicolor/{size}x{size}/apps/wallmate.png", contents, StringComparison.Ordinal);
        }

        // Debug symbols must stay out of the package, whichever folder they might land in.
        Assert.DoesNotContain(".pdb", contents, StringComparison.Ordinal);
        Assert.DoesNotContain(".dbg", contents, StringComparison.Ordinal);

        // Compiled ahead of time into one native executable (it starts faster than ReadyToRun code): no
        // runtime and no assemblies beside it.
        Assert.DoesNotContain("./opt/wallmate/Wallmate.App.dll", contents, StringComparison.Ordinal);
        Assert.DoesNotContain("libcoreclr.so", contents, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void The_desktop_entry_and_the_metainfo_pass_their_validators()
    {
        Skip.If(packages.Missing is not null, packages.Missing);
        Skip.If(XDisplay.FindOnPath("desktop-file-validate") is null, "desktop-file-validate is not installed (apt-get install desktop-file-utils)");
        Skip.If(XDisplay.FindOnPath("appstreamcli") is null, "appstreamcli is not installed (apt-get install appstream)");

        (int code, string output) = BuiltPackages.Run("desktop-file-validate", [Path.Combine(packages.Unpacked, "share", "applications", "app.wallmate.Wallmate.desktop")], Minute);
        // The validator can print warnings and still exit with 0, so silence is required as well.
        Assert.True(code == 0 && output.Trim().Length == 0, output);
        (code, output) = BuiltPackages.Run("appstreamcli", ["validate", "--no-net", Path.Combine(packages.Unpacked, "share", "metainfo", "app.wallmate.Wallmate.metainfo.xml")], Minute);
        // Judged by exit code alone, since this tool also prints a report on success. --no-net
        // keeps the result independent of the network.
        Assert.True(code == 0, output);
    }

    [SkippableFact]
    public void The_deb_installs_on_this_machine_runs_as_wallmate_and_is_removed()
    {
        Skip.If(packages.Missing is not null, packages.Missing);
        Skip.If(Environment.UserName != "root" && Environment.GetEnvironmentVariable("USER") != "root", "installing a .deb needs root");
        // Must come before the install: the purge below would otherwise remove a copy that someone
        // uses.
        Skip.If(File.Exists("/usr/bin/wallmate"), "a wallmate is installed on this machine already; it is left alone");

        (int code, string output) = Dpkg("-i", packages.Deb);
        try
        {
            // Checked inside the try, so that an install that failed halfway is purged as well.
            Assert.True(code == 0, output);
            (code, output) = BuiltPackages.Run("/usr/bin/wallmate", ["--version"], Minute, WithoutDotnet());
            Assert.True(code == 0, output);
            // The installed command and the unpacked program must report the same version, which
            // shows that /usr/bin/wallmate leads to this build.
            Assert.Equal(Version(), output.Trim());
            Assert.True(File.Exists("/usr/share/applications/app.wallmate.Wallmate.desktop"));
        }
        finally
        {
            (int removed, string removal) = Dpkg("--purge", "wallmate");
            Assert.True(removed == 0, removal);
        }

        // The purge must take away both the command and the program folder.
        Assert.False(File.Exists("/usr/bin/wallmate"));
        Assert.False(Directory.Exists("/opt/wallmate"));
    }

    // dpkg waits for its lock when another installation is running on the machine (CI installs packages too).
    private static (int Code, string Output) Dpkg(params string[] args)
    {
        (int Code, string Output) result = default;
        for (int attempt = 0; attempt < 20; attempt++)
        {
            result = BuiltPackages.Run("dpkg", args, TimeSpan.FromMinutes(3));
            // Only a failure that mentions a lock is worth another try; success and any other
            // failure return at once.
            if (result.Code == 0 || !result.Output.Contains("lock", StringComparison.OrdinalIgnoreCase))
            {
                return result;
            }

            // Twenty tries with three seconds after each make up to a minute of pauses. After that
            // the last failure goes back to the caller, whose assertion shows its output.
            Thread.Sleep(3000);
        }

        return result;
    }

    [SkippableFact]
    public void The_tarball_s_program_runs_without_dotnet_and_draws_the_in_app_scene_in_a_window()
    {
        Skip.If(packages.Missing is not null, packages.Missing);
        Skip.If(display.Name is null, display.Missing);
        // A cheap first check that the program starts at all, before a window is involved.
        Assert.Matches(@"^\d+\.\d+\.\d+", Version());

        string data = Path.Combine(scratch, "data");
        string shot = Path.Combine(scratch, "shot.png");
        (int code, string output) = BuiltPackages.Run(
            Program,
            ["--frames", "90", "--no-update", "--scene", "gamespace", "--screenshot", shot, "--data-dir", data],
            TimeSpan.FromMinutes(2),
            WithoutDotnet(new() { ["DISPLAY"] = display.Name, ["DBUS_SESSION_BUS_ADDRESS"] = null }));

        Assert.True(code == 0, output);
        // Reading and decoding the file also proves that the screenshot was written and is a whole
        // picture.
        Image image = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.True(image.Width > image.Height, $"the in-app scene is landscape, not {image.Width}x{image.Height}");
        var colours = new HashSet<Color32>();
        // Samples every tenth pixel along the middle row; a picture 1280 wide gives 128 samples. A
        // blank window would give a single colour, so more than 20 means that a scene was drawn.
        for (int x = 0; x < image.Width; x += 10)
        {
            colours.Add(image.GetPixel(x, image.Height / 2));
        }

        Assert.True(colours.Count > 20, $"{colours.Count} colours across the picture");
        Assert.Contains("场景加载完成", output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void The_packaged_program_can_set_every_template_member_of_every_component_class_the_source_build_has()
    {
        Skip.If(packages.Missing is not null, packages.Missing);

        (int code, string output) = BuiltPackages.Run(Program, ["--self-check"], Minute, WithoutDotnet());
        // The same check run by the test's own build gives the expected text, so no list of
        // classes has to be kept here.
        AppRun source = AppProcess.Run(["--self-check"]);

        Assert.True(code == 0, output);
        Assert.True(source.ExitCode == 0, source.ToString());
        // The same classes and members: a class the native build lost would not be checked there at all.
        Assert.Equal(source.Stdout.Trim(), output.Trim());
        // Two equal reports could share the same failure, so the text itself is checked too: both
        // counts must be above zero and both failure counts exactly 0.
        Assert.Matches(@"^self-check: [1-9]\d* template members of [1-9]\d* component classes checked, 0 this build cannot set; JSON records this build cannot map: 0$", output.Trim());
    }

    [SkippableFact]
    public void The_installed_program_keeps_its_data_and_settings_in_the_xdg_folders()
    {
        Skip.If(packages.Missing is not null, packages.Missing);
        // Two separate folders, so that data written to the settings place, or the reverse, would
        // show. No --data-dir is passed, because the default places are what is tested.
        string xdgData = Path.Combine(scratch, "xdg-data");
        string xdgConfig = Path.Combine(scratch, "xdg-config");

        (int code, string output) = BuiltPackages.Run(
            Program,
            ["--headless", "--frames", "30", "--no-update"],
            Minute,
            WithoutDotnet(new() { ["XDG_DATA_HOME"] = xdgData, ["XDG_CONFIG_HOME"] = xdgConfig, ["DISPLAY"] = null, ["DBUS_SESSION_BUS_ADDRESS"] = null }));

        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(xdgData, "wallmate", "wallmate.log")), output);
        // The settings folder is judged by the path the program prints, not by a file on disk.
        Assert.Contains("settings in " + Path.Combine(xdgConfig, "wallmate", "settings.txt"), output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void The_tarball_installs_into_local_and_uninstalls_leaving_nothing()
    {
        Skip.If(packages.Missing is not null, packages.Missing);
        string home = Path.Combine(scratch, "home");
        Directory.CreateDirectory(home);
        // HOME alone should decide where the scripts install, so PREFIX and XDG_CONFIG_HOME are
        // passed as null. The uninstall reuses this environment and so looks in the same home.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = null, ["PREFIX"] = null };

        (int code, string output) = BuiltPackages.Run("sh", [Path.Combine(packages.Unpacked, "install.sh")], Minute, env);
        Assert.True(code == 0, output);
        string local = Path.Combine(home, ".local");
        string desktop = Path.Combine(local, "share", "applications", "app.wallmate.Wallmate.desktop");
        Assert.True(File.Exists(desktop));
        // The entry must name the command by its full path in this home, in quotes, so that it
        // does not depend on PATH.
        Assert.Contains($"Exec=\"{Path.Combine(local, "bin", "wallmate")}\"", File.ReadAllText(desktop), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(local, "share", "icons", "hicolor", "256x256", "apps", "wallmate.png")));
        Assert.True(File.Exists(Path.Combine(local, "share", "metainfo", "app.wallmate.Wallmate.metainfo.xml")));
        // An extra check where the tool exists; without it the rest of the test still runs.
        if (XDisplay.FindOnPath("desktop-file-validate") is not null)
        {
            (int valid, string said) = BuiltPackages.Run("desktop-file-validate", [desktop], Minute);
            Assert.True(valid == 0 && said.Trim().Length == 0, said);
        }

        (code, output) = BuiltPackages.Run(Path.Combine(local, "bin", "wallmate"), ["--version"], Minute, WithoutDotnet());
        Assert.True(code == 0, output);
        Assert.Equal(Version(), output.Trim());

        // A start-at-login entry for this copy goes with it; the user's data stays.
        string autostart = Path.Combine(home, ".config", "autostart", "wallmate.desktop");
        Directory.CreateDirectory(Path.GetDirectoryName(autostart)!);
        // The Exec line names the program in this home's lib folder, which marks the entry as
        // belonging to the copy being removed.
        File.WriteAllText(autostart, $"[Desktop Entry]\nExec={Path.Combine(local, "lib", "wallmate", "Wallmate.App")}\n");
        (code, output) = BuiltPackages.Run("sh", [Path.Combine(packages.Unpacked, "uninstall.sh")], Minute, env);
        Assert.True(code == 0, output);
        Assert.False(File.Exists(desktop));
        Assert.False(File.Exists(autostart));
        Assert.False(File.Exists(Path.Combine(local, "bin", "wallmate")));
        Assert.False(Directory.Exists(Path.Combine(local, "lib", "wallmate")));
        // The pattern leaves out the first letter to match both wallmate.png and names with a
        // capital W. It looks for files only, so empty folders may remain, and the share folder
        // itself must still exist for the search to work.
        Assert.Empty(Directory.GetFiles(Path.Combine(local, "share"), "*allmate*", SearchOption.AllDirectories));
    }
}
