/*
 * Runs the program through setpriv as one local user, while the test, as root, prepares folders
 * and links owned by a second user. Each test first calls Prepare, which skips where users cannot
 * be switched, creates both accounts and lays down the secret file. It then arranges the data
 * folder, starts the program with RunAsUser and checks exit code, output, file contents, owners
 * and modes. The update server comes from a class fixture that is built under the same condition
 * Prepare checks.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

/// <summary>
/// Two local users on one machine: the program runs as one of them, the other tries to get at that user's files
/// through the data folder. Needs root, which creates the two users; skipped with the reason elsewhere.
/// </summary>
[Collection("update runs")]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class OtherUserTests : IDisposable, IClassFixture<OtherUserTests.PublishedUpdate>
{
    /// <summary>
    /// The accounts are real entries on the machine. EnsureUser adds them when absent and nothing
    /// here removes them, so later runs find them again.
    /// </summary>
    private const string UserName = "wallmate-user";
    private const string OtherName = "wallmate-other";
    /// <summary>
    /// The links test searches output and files for the opening words of this text, so the two must
    /// change together.
    /// </summary>
    private const string SecretText = "Secret of the user: never to be read into a log nor written over";

    private readonly string root;
    /// <summary>
    /// Null where users cannot be switched. Tests may write site! only after Prepare, which skips
    /// in that same case.
    /// </summary>
    private readonly UpdateSite? site;

    public OtherUserTests(PublishedUpdate update)
    {
        root = Directory.CreateTempSubdirectory("wallmate-users-").FullName;
        site = update.Site;
    }

    // The user's own file elsewhere, the other user's target.
    private string Secret => Path.Combine(root, "home", "secret");

    /// <summary>
    /// Runs as root when the tests do, so it can remove what either user owns. Planted links are
    /// deleted as links, not followed.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    [SkippableFact]
    public void A_data_folder_another_user_made_is_refused_with_one_line_and_exit_1_and_nothing_is_written_there()
    {
        Prepare();
        string theirs = Path.Combine(root, "shared", "wm");
        Directory.CreateDirectory(theirs);
        // Set separately because the umask would trim the mode at creation. With every permission
        // bit on, the user could write here, so ownership is the only ground for refusal.
        File.SetUnixFileMode(theirs, (UnixFileMode)0x1FF); // 0777, as a folder made for everyone under /tmp
        Run("chown", OtherName + ":" + OtherName, theirs);

        AppRun run = RunAsUser(["--headless", "--frames", "30", "--data-dir", theirs]);

        Assert.True(run.ExitCode == 1, run.ToString());
        string[] lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains($"cannot use the data folder {theirs}: it belongs to user {OtherName} (uid {Uid(OtherName)}), not to you; remove it, or name a folder of your own with --data-dir", lines[0], StringComparison.Ordinal);
        // Not even a log file may appear in the refused folder.
        Assert.Empty(Directory.GetFileSystemEntries(theirs));
    }

    [SkippableFact]
    public void Links_the_other_user_planted_under_every_name_the_program_writes_are_never_followed()
    {
        Prepare();
        string data = Path.Combine(root, "data");
        // Parents come before children: MakeOwnFolder hands over just the last folder of a path,
        // and any parent it had to create would stay root's.
        MakeOwnFolder(data);
        MakeOwnFolder(Path.Combine(data, "host"));
        MakeOwnFolder(Path.Combine(data, "log"));
        MakeOwnFolder(Path.Combine(data, "Data"));
        MakeOwnFolder(Path.Combine(data, "Data", "ServerExtensionData"));
        byte[] secret = File.ReadAllBytes(Secret);

        // Every stored file, and every temporary name a write of the next program could once be predicted to use:
        // ".NAME.PROCESS.THREAD.tmp" for the next process ids and the first threads.
        string[] stored =
        [
            "preferences.json", "wallmate.log", "host/host-settings.json", "host/settings.txt", "host/alarms.json",
            "host/desktop.json", "host/schedule.json", "host/affection.txt", "host/wallpaper-framing.json",
            "log/" + DateTime.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + ".txt",
            "Data/ResVersionData", "Data/ServerExtensionData/ResourceInfoData.csv",

            // What an update downloads, unpacks and stages under each bundle's name.
            .. site!.Versions[2].Keys.SelectMany(bundle => new[] { "", ".7z", ".temp7z", ".temp" }.Select(e => "Data/ServerExtensionData/" + bundle + e)),
        ];
        // The kernel file holds the last process id given out, so the next one is the first the
        // program could get. The chown runs below use up some ids too, hence a range of 40.
        // setpriv and sh both exec, so the program keeps the id setpriv started with.
        int next = int.Parse(File.ReadAllText("/proc/sys/kernel/ns_last_pid").Trim(), CultureInfo.InvariantCulture) + 1;
        var planted = new List<string>();
        foreach (string name in stored)
        {
            planted.Add(Path.Combine(data, name));
            string folder = Path.GetDirectoryName(Path.Combine(data, name))!;
            // Just these files get temporary names as well: 40 ids times 24 threads makes 960
            // links for each. Logs and bundle files get a link at their listed names alone.
            if (name.StartsWith("host/", StringComparison.Ordinal) || name is "preferences.json" or "Data/ResVersionData" or "Data/ServerExtensionData/ResourceInfoData.csv")
            {
                for (int pid = next; pid < next + 40; pid++)
                {
                    for (int thread = 1; thread <= 24; thread++)
                    {
                        planted.Add(Path.Combine(folder, $".{Path.GetFileName(name)}.{pid}.{thread}.tmp"));
                    }
                }
            }
        }

        foreach (string link in planted)
        {
            File.CreateSymbolicLink(link, Secret);
        }

        // Thousands of paths would overrun the limit on a command line, so they go in batches.
        foreach (string[] links in planted.Chunk(1000))
        {
            // With -h the link itself changes owner. Without it chown would follow the link and
            // give the secret to the other user.
            Run("chown", ["-h", OtherName + ":" + OtherName, .. links]);
        }


        // The run writes what it can: the alarm asked for, the host's choices, the preferences the update screen sets.
        AppRun run = RunAsUser(["--headless", "--frames", "120", "--data-dir", data, "--add-alarm", "07:30", "--update-server", site!.BaseAddress.ToString()]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Unchanged bytes show that nothing was written through a link; the search below shows
        // that nothing was read through one.
        Assert.Equal(secret, File.ReadAllBytes(Secret));
        // Links are left out because reading one here would return the secret itself and fail the
        // test whatever the program did.
        string everything = run.Stdout + run.Stderr + string.Concat(Directory.GetFiles(data, "*", SearchOption.AllDirectories)
            .Where(f => new FileInfo(f).LinkTarget is null).Select(File.ReadAllText));
        Assert.DoesNotContain("Secret of the user", everything, StringComparison.Ordinal);
        // Shows that the program really met a planted link, so the checks above did not pass for
        // want of trying.
        Assert.Contains("a symbolic link is in its place", run.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Umask 000 removes no permission bits, so the modes on disk are exactly those the program
    /// asked for.
    /// </summary>
    [SkippableFact]
    public void Under_umask_000_every_file_and_folder_the_program_creates_is_the_user_s_alone()
    {
        Prepare();
        // Only the parent is made here. The program must create the data folder itself, so that
        // folder's mode is tested too.
        string data = Path.Combine(root, "fresh", "data");
        MakeOwnFolder(Path.GetDirectoryName(data)!);

        // An update installs bundles and the table; the alarm, the host's choices and both logs are written too.
        AppRun run = RunAsUser(["--headless", "--frames", "240", "--data-dir", data, "--add-alarm", "07:30", "--update-server", site!.BaseAddress.ToString()], umask: "000");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("End HotFix", run.Stdout, StringComparison.Ordinal);
        string[] made = [data, .. Directory.GetFileSystemEntries(data, "*", SearchOption.AllDirectories)];
        // These two files prove that the update and the alarm were really written, so the check
        // below has something to judge.
        Assert.Contains(made, p => p.EndsWith("ResourceInfoData.csv", StringComparison.Ordinal));
        Assert.Contains(made, p => p.EndsWith("alarms.json", StringComparison.Ordinal));
        // 0x3F is octal 077, the six bits for group and others. Mode 0644 leaves 044 and is
        // reported; 0600 leaves 0 and passes if the owner matches.
        var open = made.Where(p => (File.GetUnixFileMode(p) & (UnixFileMode)0x3F) != 0 || Owner(p) != Uid(UserName))
            .Select(p => $"{Convert.ToString((int)File.GetUnixFileMode(p), 8)} {Owner(p)} {p}").ToList();
        Assert.True(open.Count == 0, "open to others or not the user's:\n" + string.Join('\n', open));
    }

    private static bool CanSwitchUsers(out string why)
    {
        // The first unmet need becomes the reason. Linux is asked first because the later checks
        // look at Linux paths; an empty reason means yes.
        why = !OperatingSystem.IsLinux() ? "needs Linux"
            : Environment.UserName != "root" ? "needs root to create the two users and to run the program as one of them"
            : !File.Exists("/usr/sbin/useradd") && !File.Exists("/usr/bin/useradd") ? "needs useradd"
            : !File.Exists("/usr/bin/setpriv") ? "needs setpriv (util-linux)"
            : string.Empty;
        return why.Length == 0;
    }

    private static string Uid(string name) => Output("id", "-u", name).Trim();

    /// <summary>
    /// The numeric owner as text, trimmed so that it compares directly with Uid. stat reports on a
    /// link itself, not on its target.
    /// </summary>
    private static string Owner(string path) => Output("stat", "-c", "%u", path).Trim();

    private static void EnsureUser(string name)
    {
        // id fails for an unknown user, and only then is useradd tried. --user-group makes a group
        // of the same name, which the chown calls and --regid rely on.
        if (Exit("id", name) != 0 && Exit("useradd", "--no-create-home", "--user-group", "--shell", "/usr/sbin/nologin", name) != 0)
        {
            // Another run may have made it at the same moment.
            Assert.True(Exit("id", name) == 0, "cannot create the user " + name);
        }
    }

    /// <summary>
    /// For probes where failure is an answer: the exit code is returned, whereas Output fails the
    /// test on any code but 0.
    /// </summary>
    private static int Exit(string program, params string[] args)
    {
        using Process p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    private static string Output(string program, params string[] args)
    {
        using Process p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)}: {error}");
        return output;
    }

    private static void Run(string program, params string[] args) => Output(program, args);

    /// <summary>
    /// Call this first in a test. The skip throws, so nothing is created where the users cannot be,
    /// and the accounts must exist before chown names them.
    /// </summary>
    private void Prepare()
    {
        Skip.IfNot(CanSwitchUsers(out string why), why);
        EnsureUser(UserName);
        EnsureUser(OtherName);

        // The user must reach the test's folders; the secret is the user's alone.
        File.SetUnixFileMode(root, (UnixFileMode)0x1ED); // 0755
        MakeOwnFolder(Path.GetDirectoryName(Secret)!);
        File.WriteAllText(Secret, SecretText);
        File.SetUnixFileMode(Secret, (UnixFileMode)0x180); // 0600
        Run("chown", UserName + ":" + UserName, Secret);
    }

    private static void MakeOwnFolder(string path)
    {
        Directory.CreateDirectory(path);
        File.SetUnixFileMode(path, (UnixFileMode)0x1C0); // 0700
        Run("chown", UserName + ":" + UserName, path);
    }

    // The program as the user (the test's own build, which every user may read), with a umask of the test's choosing.
    private AppRun RunAsUser(IEnumerable<string> args, string umask = "022")
    {
        // Uses the dotnet that runs the tests when it is named; an empty variable counts as unset.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "/usr/bin/dotnet";
        string app = Path.Combine(AppContext.BaseDirectory, "Wallmate.App.dll");
        var environment = new Dictionary<string, string?>
        {
            ["DISPLAY"] = null,
            ["WAYLAND_DISPLAY"] = null,
            ["DBUS_SESSION_BUS_ADDRESS"] = null,
            ["XDG_RUNTIME_DIR"] = null,
            ["HOME"] = Path.GetDirectoryName(Secret),
            ["DOTNET_CLI_HOME"] = Path.GetDirectoryName(Secret),
        };
        // setpriv drops to the user, and --init-groups replaces root's groups with the user's own.
        // In the sh script "$0" is dotnet and "$@" the rest, so arguments pass through without
        // being parsed again. The umask is pasted into the script text, so it must be a plain
        // octal number.
        ProcessStartInfo start = AppProcess.StartInfo(
            "setpriv",
            ["--reuid=" + UserName, "--regid=" + UserName, "--init-groups", "--", "/bin/sh", "-c", $"umask {umask}; exec \"$0\" \"$@\"", dotnet, app, .. args],
            environment);
        // Decodes the output the same way whatever locale the tests run under.
        start.StandardOutputEncoding = Encoding.UTF8;
        start.StandardErrorEncoding = Encoding.UTF8;
        return new AppProcess.Running(Process.Start(start)!).Finish();
    }

    /// <summary>One update folder, built and served once for the tests of the class (building it is the costly part).</summary>
    public sealed class PublishedUpdate : IDisposable
    {
        public PublishedUpdate()
        {
            // Skips the costly build where every test would be skipped anyway, leaving Site null.
            if (CanSwitchUsers(out _))
            {
                Site = new UpdateSite();
                // The links test looks up this version number, 2, to get the bundle names.
                Site.Publish(2, "1.0.1", seed: 5, fillerBytes: 10_000);
                Site.Serve();
            }
        }

        internal UpdateSite? Site { get; }

        public void Dispose() => Site?.Dispose();
    }
}
