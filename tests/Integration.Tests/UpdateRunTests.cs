/*
 * Starts the program as a child process against a local update server and judges it by its exit
 * code, its printed lines and the files left in its data folder. xUnit builds a new instance for
 * each test case, so each case has its own site and folder, and the runs inside one test share
 * that folder to carry state from one to the next. A version is published first and then served,
 * and site.Versions holds the published bytes that the two assert helpers compare with the
 * installed files.
 */
using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

/// <summary>The program's update screen against the update server, run as a user runs it.</summary>
[Collection("update runs")]
public sealed class UpdateRunTests : IDisposable
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    private readonly UpdateSite site = new();
    private readonly string data = Directory.CreateTempSubdirectory("wallmate-updated-").FullName;

    /// <summary>
    /// The folder bundles are installed into. The tests look here for the files, and also expect
    /// this same path as bundlePath in the host's message 1013.
    /// </summary>
    private string Installed => Path.Combine(data, "Data", "ServerExtensionData");

    public void Dispose()
    {
        site.Dispose();
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void Version_prints_the_version_text_the_update_check_compares()
    {
        AppRun run = AppProcess.Run(["--version"], NoDisplay);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("1.0.0", run.Stdout.Trim());
    }

    /// <summary>
    /// The cases fail for different reasons: a scheme other than http, no scheme at all, and an
    /// http URL that carries a query. Exit code 2 marks a bad option.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("127.0.0.1:8000")]
    [InlineData("http://127.0.0.1/?x=1")]
    public void An_update_server_that_is_not_an_http_url_is_a_bad_option(string url)
    {
        AppRun run = AppProcess.Run(["--update-server", url], NoDisplay);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--update-server takes an http:// or https:// URL", run.Stderr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(Hostility.Silent)]
    [InlineData(Hostility.TrickleBody)]
    public void A_server_that_never_answers_or_answers_a_byte_at_a_time_still_lets_the_scene_load(Hostility how)
    {
        using var hostile = new HostileHttpServer(TimeSpan.FromMilliseconds(200));
        hostile.Rule("/Linux/VersionConfig.txt", how, length: 100_000);
        // A copy, so that the limits do not leak into the NoDisplay dictionary the other tests
        // share. One second for a request and three for the check keep the run far inside the 20
        // seconds waited below, which must also cover start-up and loading the scene.
        var limits = new Dictionary<string, string?>(NoDisplay) { ["WALLMATE_UPDATE_REQUEST_SECONDS"] = "1", ["WALLMATE_UPDATE_CHECK_SECONDS"] = "3" };

        AppProcess.Running app = AppProcess.Start(["--headless", "--data-dir", data, "--update-server", hostile.BaseAddress], limits);
        app.WaitForLine("host received: {\"sceneName\":\"gamespace\",\"msgID\":2007}", TimeSpan.FromSeconds(20));
        app.KillNow();
    }

    [Fact]
    public void A_complete_update_installs_the_builders_bundles_and_the_host_then_names_their_folder()
    {
        site.Publish(2, "1.0.1", seed: 1, fillerBytes: 100_000);
        site.Serve();

        AppRun run = AppProcess.Run(["--headless", "--frames", "240", "--data-dir", data, "--update-server", site.BaseAddress.ToString()], NoDisplay);

        Assert.True(run.ExitCode == 0, run.ToString());
        AssertInstalled(2);
        Assert.Contains("End HotFix", run.Stdout, StringComparison.Ordinal);
        Assert.Contains($"\"msgID\":1013,\"bundlePath\":\"{Installed}\"", run.Stdout, StringComparison.Ordinal);
        // Contains above has already ruled out -1 on the left. A missing GameStart line would give
        // -1 on the right, which no index is below, so that fails here too.
        Assert.True(run.Stdout.IndexOf("End HotFix", StringComparison.Ordinal) < run.Stdout.IndexOf("---------GameStart---------", StringComparison.Ordinal), "boot comes after the update");

        // The same data folder without a check: the installed bundles must still be the ones
        // named, which shows that the choice of folder is kept between runs and does not depend on
        // reaching the server.
        AppRun offline = AppProcess.Run(["--headless", "--frames", "60", "--data-dir", data, "--no-update"], NoDisplay);
        Assert.True(offline.ExitCode == 0, offline.ToString());
        Assert.DoesNotContain("GetVersionConfig", offline.Stdout, StringComparison.Ordinal);
        Assert.Contains($"\"msgID\":1013,\"bundlePath\":\"{Installed}\"", offline.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bundle_cut_short_after_a_complete_update_gives_way_to_the_built_in_copy_until_the_next_check_installs_it_whole()
    {
        site.Publish(2, "1.0.1", seed: 1, fillerBytes: 100_000);
        site.Serve();
        AppRun update = AppProcess.Run(["--headless", "--frames", "240", "--data-dir", data, "--update-server", site.BaseAddress.ToString()], NoDisplay);
        Assert.True(update.ExitCode == 0, update.ToString());
        string bundle = Path.Combine(Installed, "bundleres.config.config_background");
        byte[] whole = File.ReadAllBytes(bundle);
        // Half the bytes under the right name: the file exists and is not empty, so a test for
        // presence alone would accept it.
        File.WriteAllBytes(bundle, whole[..(whole.Length / 2)]);

        // With --no-update nothing can be downloaded, so the background list the host receives has
        // to come from the built-in copy.
        AppRun offline = AppProcess.Run(["--headless", "--frames", "120", "--data-dir", data, "--no-update"], NoDisplay);

        Assert.True(offline.ExitCode == 0, offline.ToString());
        Assert.Contains("host received: {\"data\":[{\"id\":", offline.Stdout, StringComparison.Ordinal);
        Assert.Contains("\"msgID\":2003", offline.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("background list not sent", offline.Stderr + offline.Stdout, StringComparison.Ordinal);
        // The damage is reported on one line of stderr, no more and no less.
        Assert.Single(offline.Stderr.Split('\n'), l => l.Contains("bundleres.config.config_background", StringComparison.Ordinal));

        // The site still serves version 2, the version already installed, so a comparison of
        // version numbers alone would find nothing to do. The damaged bundle must be noticed for
        // itself, and the single downloading line shows that the whole ones are not fetched again.
        AppRun repair = AppProcess.Run(["--headless", "--frames", "240", "--data-dir", data, "--update-server", site.BaseAddress.ToString()], NoDisplay);

        Assert.True(repair.ExitCode == 0, repair.ToString());
        Assert.Contains("the installed bundle bundleres.config.config_background is damaged", repair.Stdout, StringComparison.Ordinal);
        Assert.Single(repair.Stdout.Split('\n'), l => l.Contains("[DEBUG] downloading", StringComparison.Ordinal));
        AssertInstalled(2);
        Assert.Contains($"\"msgID\":1013,\"bundlePath\":\"{Installed}\"", repair.Stdout, StringComparison.Ordinal);
        Assert.Equal(string.Empty, repair.Stderr.Trim());
    }

    [SkippableFact]
    public void A_kill_during_download_unpack_or_swap_never_leaves_a_partial_bundle_in_use_and_the_next_run_completes()
    {
        Skip.If(OperatingSystem.IsWindows(), "needs SIGKILL");
        site.Publish(2, "1.0.1", seed: 1, fillerBytes: 3_000_000);
        site.Serve();
        // Frames run on the real clock: enough of them for sixty downloads on a machine busy with other tests.
        AppRun first = AppProcess.Run(["--headless", "--frames", "600", "--data-dir", data, "--update-server", site.BaseAddress.ToString()], NoDisplay);
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.True(first.Stdout.Contains("End HotFix", StringComparison.Ordinal), first.ToString());
        AssertInstalled(2);

        // Another seed gives version 3 other bytes than version 2, so the checks after a kill can
        // tell old from new. The limited rate stretches the download so that a kill can land
        // inside it.
        site.Publish(3, "1.0.2", seed: 2, fillerBytes: 3_000_000);
        site.StopServing();
        site.Serve(rate: 8_000_000);
        // Texts the program prints as an update moves along, used as the moments to kill it. Each
        // run goes on from whatever the kill before it left in the data folder, so later phases
        // may already be over when their turn comes.
        string[] phases = ["downloading", "DecompressFileLZMA", "Download finished!", "End HotFix"];
        var caught = new List<string>();
        foreach (string phase in phases)
        {
            AppProcess.Running app = AppProcess.Start(["--headless", "--data-dir", data, "--update-server", site.BaseAddress.ToString()], NoDisplay);
            try
            {
                app.WaitForLine(phase, TimeSpan.FromSeconds(60));
                // Reached only when the line was seen. The end of the test insists on the first
                // two phases alone, since the later two may be missed.
                caught.Add(phase);
            }
            catch (TimeoutException)
            {
                // This run had nothing left for that phase (an earlier kill came late); a kill now is still a kill.
            }

            app.KillNow();
            // Checked after the kill, when the program can no longer finish or tidy anything: what
            // is on disk now is what the next start would find.
            AssertEveryBundleInUseIsWhole();
        }

        // Kills at times spread over a run, wherever they land.
        foreach (int delay in new[] { 150, 400, 800, 1200 })
        {
            AppProcess.Running app = AppProcess.Start(["--headless", "--data-dir", data, "--update-server", site.BaseAddress.ToString()], NoDisplay);
            Thread.Sleep(delay);
            app.KillNow();
            AssertEveryBundleInUseIsWhole();
        }

        // An undisturbed run must reach version 3 from whatever the eight kills left behind,
        // temporary files included.
        AppRun last = AppProcess.Run(["--headless", "--frames", "240", "--data-dir", data, "--update-server", site.BaseAddress.ToString()], NoDisplay);
        Assert.True(last.ExitCode == 0, last.ToString());
        AssertInstalled(3);
        Assert.Contains("downloading", caught);
        Assert.Contains("DecompressFileLZMA", caught);
    }

    /// <summary>
    /// Compares each bundle of the published version byte for byte with the installed file of that
    /// name, then looks for leftovers directly in the folder, not below it. The suffix .temp7z
    /// needs its own test because such a name does not end in .7z.
    /// </summary>
    private void AssertInstalled(int code)
    {
        foreach ((string name, byte[] bytes) in site.Versions[code])
        {
            string file = Path.Combine(Installed, name);
            Assert.True(File.Exists(file), file + " is installed");
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(file)), name + " is the builder's");
        }

        Assert.DoesNotContain(Directory.EnumerateFiles(Installed), f => f.EndsWith(".7z", StringComparison.Ordinal) || f.EndsWith(".temp7z", StringComparison.Ordinal) || f.EndsWith(".temp", StringComparison.Ordinal));
    }

    /// <summary>
    /// Goes file by file, so a folder with some bundles of version 2 and some of version 3 passes,
    /// while a cut or mixed file does not. Version 2 must be installed beforehand: a missing file
    /// makes ReadAllBytes throw, so a swap that removes the old bundle before the new one is in
    /// place fails the test as well.
    /// </summary>
    private void AssertEveryBundleInUseIsWhole()
    {
        foreach ((string name, byte[] newer) in site.Versions[3])
        {
            string file = Path.Combine(Installed, name);
            byte[] inUse = File.ReadAllBytes(file);
            // A name that version 2 lacks has no older bytes to fall back on, so only the new ones
            // count as whole.
            bool whole = inUse.AsSpan().SequenceEqual(newer) || (site.Versions[2].TryGetValue(name, out byte[]? older) && inUse.AsSpan().SequenceEqual(older));
            Assert.True(whole, $"{name} in use is {inUse.Length} bytes, neither the old nor the new bundle");
        }
    }
}
