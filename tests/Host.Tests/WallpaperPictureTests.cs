using System.Diagnostics;
using System.Text.Json;
using Tmds.DBus.Protocol;
using Wallmate.Engine;
using Wallmate.Engine.Headless;
using Wallmate.Host.Desktop;
using Wallmate.Host.Embedded;
using Wallmate.Host.Tests.Support;

namespace Wallmate.Host.Tests;

/// <summary>The wallpaper's picture: what is taken, what is refused, the name shown, the way back, the desktop's file chooser.</summary>
public sealed class WallpaperPictureTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly TempFolder folder = new();
    /// <summary>
    /// Hosts, buses and processes in the order they were made; Dispose lets them go from the last
    /// to the first.
    /// </summary>
    private readonly List<IDisposable> owned = [];

    public void Dispose()
    {
        foreach (IDisposable item in Enumerable.Reverse(owned))
        {
            item.Dispose();
        }

        log.Dispose();
        folder.Dispose();
    }

    private string HostFolder => Path.Combine(folder.Path, EmbeddedHost.FolderName);

    /// <summary>
    /// The copy has this fixed name whatever the user's file is called, which is why the shown name
    /// has to be kept separately.
    /// </summary>
    private string KeptCopy => Path.Combine(HostFolder, "wallpaper-picture.png");

    /// <summary>
    /// Pins the language, since the tests compare notices and labels with their full English text.
    /// </summary>
    private static string? English(string name) => name == "LANG" ? "en_US.UTF-8" : null;

    /// <summary>
    /// The data folder is the same for every host of a test, so a later host finds the picture and
    /// settings an earlier one kept. The host joins the owned list before anything else is done
    /// with it, so it is let go even if the test fails.
    /// </summary>
    private EmbeddedHost NewHost(SceneProbe scene, string? named = null, IPictureChooser? chooser = null, string first = "wallpaper")
    {
        var host = new EmbeddedHost(new EmbeddedHostOptions { DataFolder = folder.Path, Environment = English, WallpaperPicture = named, PictureChooser = chooser, SceneName = first });
        owned.Add(host);
        host.Bridge.Call(HostNames.ListenMethod, scene);
        return host;
    }

    private static void Loaded(EmbeddedHost host, string scene)
    {
        HostSignals.ReportLoaded(host, scene);
    }

    /// <summary>
    /// The picture's own bytes in base64: comparing with this shows that the scene gets the file as
    /// it was, not encoded anew.
    /// </summary>
    private static string Background(byte[] picture) => "{\"msgID\":1015,\"image\":\"" + Convert.ToBase64String(picture) + "\"}";

    private string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(folder.Path, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// A notice may come after the call that caused it, so this polls. It also takes the notice off
    /// the queue, so a later TryTakeNotice that returns false means there was no second one.
    /// </summary>
    private static HostNotice NextNotice(EmbeddedHost host)
    {
        HostNotice notice = default;
        Eventually.True(() => host.TryTakeNotice(out notice), "a notice");
        return notice;
    }

    public static TheoryData<string, byte[]> Broken()
    {
        // Larger than the default 4 by 4, so that half of the file is still a fair piece of a
        // picture for the cut-short case.
        byte[] good = TestPictures.Png(200, 40, 40);
        // Two files have a believable start and then junk, one stops halfway, and one is text
        // under a picture's name: neither the extension nor the first bytes may be enough to
        // accept a file.
        return new()
        {
            { "header-then-junk.png", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. Enumerable.Repeat((byte)0x5A, 300)] },
            { "header-then-junk.jpg", [0xFF, 0xD8, 0xFF, 0xE0, .. Enumerable.Repeat((byte)0x5A, 300)] },
            { "cut-short.png", good[..(good.Length / 2)] },
            { "notes.png", "not a picture at all"u8.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_picture_that_does_not_decode_whole_leaves_the_kept_picture_byte_identical_and_says_so(string name, byte[] bytes)
    {
        var scene = new SceneProbe();
        byte[] good = TestPictures.Png(10);
        EmbeddedHost host = NewHost(scene);
        Loaded(host, "wallpaper");
        // A good picture has to be in place first, or there would be nothing for the broken one to
        // damage. Its message and notice are read off here, so those checked further down belong
        // to the broken file.
        Assert.True(host.ChooseWallpaperPicture(Write("good.png", good)));
        Assert.Equal(Background(good), scene.NextText());
        Assert.Equal(new HostNotice(false, "Wallpaper picture: good.png"), NextNotice(host));
        // Taken once the good picture is settled, so any difference later comes from the refused
        // one.
        string settingsBefore = File.ReadAllText(Path.Combine(HostFolder, HostState.FileName));

        Assert.False(host.ChooseWallpaperPicture(Write(name, bytes)));

        Assert.Equal(new HostNotice(true, "This picture cannot be read: " + name), NextNotice(host));
        Assert.Equal(good, File.ReadAllBytes(KeptCopy));
        // The junk .jpg case could also leave a copy under the other extension, which the check of
        // the .png copy would not notice.
        Assert.False(File.Exists(Path.Combine(HostFolder, "wallpaper-picture.jpg")));
        Assert.Equal(settingsBefore, File.ReadAllText(Path.Combine(HostFolder, HostState.FileName)));
        Assert.Equal(KeptCopy, host.WallpaperPicture);
        // The refusal must not reach the scene either, neither as the broken picture nor as the
        // good one sent again.
        scene.AssertNothingWithin(TimeSpan.FromMilliseconds(100));
        host.Dispose();

        // The next run's wallpaper still shows the good picture.
        var again = new SceneProbe();
        Loaded(NewHost(again), "wallpaper");
        Assert.Equal(Background(good), again.NextText());
    }

    [Fact]
    public void A_picture_dropped_on_any_scene_gets_a_notice_and_the_panel_names_the_user_s_file_not_the_kept_copy()
    {
        var scene = new SceneProbe();
        // Starts in a scene other than the wallpaper, to show that a drop is taken there too.
        EmbeddedHost host = NewHost(scene, first: "gamespace");
        // Tall enough that the scene page's picture rows show without scrolling.
        using var runtime = new EngineRuntime(new HeadlessBackend(1600, 900), new EngineOptions { App = AppInfo.UnderFolder(folder.Path) });
        var backend = (HeadlessBackend)runtime.Backend;
        HostPanel panel = new SceneObject(runtime, "[Host panel]").AddComponent<HostPanel>();
        panel.Host = host;
        Loaded(host, "gamespace");

        // The drop is only injected here; the step after it lets the runtime hand it to the panel,
        // which passes it to the host.
        backend.InputInjector.DropFile(Write("Holiday 2026.png", TestPictures.Png(90)));
        runtime.Step();

        Assert.Equal(new HostNotice(false, "Wallpaper picture: Holiday 2026.png"), NextNotice(host));
        panel.Shown = true;
        panel.ShowPage(PanelPage.Scene);
        runtime.Step();
        Assert.Equal("Wallpaper picture: Holiday 2026.png", Assert.Single(panel.Buttons, b => b.Id == "picture").Label);
        // Ends this run, so that the name read next comes from what was kept on disk and not from
        // this host's memory.
        host.Dispose();

        // The name is kept beside the copy; a settings file from before names none, and the copy's own name shows.
        Assert.Equal("Holiday 2026.png", NewHost(new SceneProbe()).WallpaperPictureName);
        // Writes settings that point at the copy but carry no name for it, so the name falls back
        // to the copy's file name.
        File.WriteAllText(Path.Combine(HostFolder, HostState.FileName), JsonSerializer.Serialize(new { version = 1, wallpaperPicture = KeptCopy }));
        Assert.Equal("wallpaper-picture.png", NewHost(new SceneProbe()).WallpaperPictureName);
    }

    [Fact]
    public void The_built_in_picture_gives_up_the_kept_copy_and_a_shown_wallpaper_loads_again_with_its_own()
    {
        var scene = new SceneProbe();
        EmbeddedHost host = NewHost(scene);
        using var runtime = new EngineRuntime(new HeadlessBackend(540, 1200), new EngineOptions { App = AppInfo.UnderFolder(folder.Path) });
        HostPanel panel = new SceneObject(runtime, "[Host panel]").AddComponent<HostPanel>();
        panel.Host = host;
        panel.Shown = true;
        runtime.Step();
        // With no picture chosen there is nothing to give up, so the button is there but cannot be
        // pressed.
        Assert.False(Assert.Single(panel.Buttons, b => b.Id == "picture:builtin").Enabled);
        Loaded(host, "wallpaper");
        Assert.True(host.ChooseWallpaperPicture(Write("mine.png", TestPictures.Png(30))));
        // The chosen picture's message and notice are taken off first; otherwise the checks after
        // the tap would read these instead of the ones the tap causes.
        _ = scene.NextText();
        _ = NextNotice(host);
        // Lets the panel catch up with the new picture, so that its built-in button can be tapped.
        runtime.Step();

        Assert.True(panel.Tap("picture:builtin"));

        // The next message has to be one for the wallpaper scene: the built-in picture comes back
        // by loading the scene again, not by sending another picture.
        Assert.Equal(string.Empty, Messages.ConfigOf(scene.NextText(), "wallpaper"));
        Assert.Equal(new HostNotice(false, "The wallpaper shows its built-in picture"), NextNotice(host));
        Assert.False(File.Exists(KeptCopy));
        Assert.Null(host.State.WallpaperPicture);
        runtime.Step();
        Assert.DoesNotContain(panel.Buttons, b => b.Id == "picture");
        Assert.True(Assert.Single(panel.Buttons, b => b.Id == "picture:builtin").Selected);
        host.Dispose();

        var again = new SceneProbe();
        Loaded(NewHost(again), "wallpaper");
        // After a restart the wallpaper loads and no picture follows, so the choice of the
        // built-in one was kept.
        again.AssertNothingWithin(TimeSpan.FromMilliseconds(200));
    }

    [Fact]
    public void A_broken_picture_named_on_the_command_line_is_a_notice_and_the_kept_picture_shows_instead()
    {
        byte[] good = TestPictures.Png(60);
        EmbeddedHost first = NewHost(new SceneProbe());
        // No scene has been reported as loaded in this host, yet the picture is accepted and kept
        // for the next run.
        Assert.True(first.ChooseWallpaperPicture(Write("good.png", good)));
        first.Dispose();
        // Starts as a picture does and breaks off after a few bytes, so it is found out by
        // decoding and not by its name.
        string broken = Write("broken.png", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4]);

        var scene = new SceneProbe();
        EmbeddedHost host = NewHost(scene, named: broken);
        Loaded(host, "wallpaper");

        // The first message already carries the kept picture: the broken one is refused before
        // anything is sent.
        Assert.Equal(Background(good), scene.NextText());
        Assert.Equal(new HostNotice(true, "This picture cannot be read: broken.png"), NextNotice(host));
        // The log gives the option and the full path, where the notice gives the file's name only.
        Assert.Contains(log.Errors, e => e.Contains("--wallpaper-picture " + broken + " cannot be the wallpaper picture", StringComparison.Ordinal));
        Assert.Equal(good, File.ReadAllBytes(KeptCopy));
    }

    [Fact]
    public void Without_a_file_chooser_one_notice_says_so()
    {
        EmbeddedHost host = NewHost(new SceneProbe());

        host.ChoosePictureOnDesktop();

        Assert.Equal(new HostNotice(true, "No file chooser answers on this desktop; drop a picture on the window instead"), NextNotice(host));
        // NextNotice has taken the first notice, so an empty queue here means that exactly one was
        // given.
        Assert.False(host.TryTakeNotice(out _));
    }

    /// <summary>
    /// Code 0 with a file address gives a path, with %20 turned back into a space. Code 1 gives
    /// neither path nor problem, since the user merely closed the chooser. Code 2 is a problem even
    /// though a file is named. With code 0, a web address, a file on another host and a missing
    /// uris entry are each a problem with its own words.
    /// </summary>
    [Theory]
    [InlineData(0u, "file:///tmp/My%20Pictures/sea.png", "/tmp/My Pictures/sea.png", null)]
    [InlineData(1u, "file:///tmp/sea.png", null, null)]
    [InlineData(2u, "file:///tmp/sea.png", null, "the file chooser ended with response 2")]
    [InlineData(0u, "https://example.org/sea.png", null, "the file chooser's answer is not a local file: https://example.org/sea.png")]
    [InlineData(0u, "file://otherhost/sea.png", null, "the file chooser's answer is not a local file: file://otherhost/sea.png")]
    [InlineData(0u, null, null, "the file chooser's answer names no file")]
    public void The_portal_s_answer_is_one_local_file_or_nothing(uint code, string? uri, string? path, string? problem)
    {
        // A null address leaves the entry out altogether, which is not the same as an empty list.
        Dictionary<string, VariantValue> results = uri is null ? [] : new() { ["uris"] = VariantValue.Array(new[] { uri }) };

        Assert.Equal(new PictureChoice(path, problem), PortalFileChooser.Answer(code, results));
    }

    [SkippableFact]
    public async Task The_desktop_portal_s_file_chooser_answered_on_a_private_bus_sets_the_picture()
    {
        string record = Path.Combine(folder.Path, "portal-calls.jsonl");
        byte[] picture = TestPictures.Png(150);
        string chosen = Write("Chosen one.png", picture);
        // Goes through Uri so that the space in the name is escaped, as in a real portal's answer;
        // the host has to undo that to find the file.
        PrivateBus bus = await PortalAsync(record, 0, new Uri(chosen).AbsoluteUri);
        using var buses = new DesktopBuses(null, bus.Address);
        var scene = new SceneProbe();
        EmbeddedHost host = NewHost(scene, chooser: new PortalFileChooser(buses));
        Loaded(host, "wallpaper");

        host.ChoosePictureOnDesktop();

        // The choice arrives over the bus after ChoosePictureOnDesktop has returned, so waiting
        // for the scene's message also makes sure the steps before it are done.
        Assert.Equal(Background(picture), scene.NextText());
        Assert.Equal(new HostNotice(false, "Wallpaper picture: Chosen one.png"), NextNotice(host));
        Assert.Equal(picture, File.ReadAllBytes(KeptCopy));
        Assert.Equal("Chosen one.png", host.WallpaperPictureName);
        using JsonDocument call = JsonDocument.Parse(Assert.Single(File.ReadAllLines(record)));
        Assert.Equal("Choose a wallpaper picture", call.RootElement.GetProperty("title").GetString());
        Assert.False(call.RootElement.GetProperty("multiple").GetBoolean());
        // Compared as raw text, so the order and the spacing of the recorded JSON count as well.
        Assert.Equal("[[\"PNG, JPEG\",[[1,\"image/png\"],[1,\"image/jpeg\"]]]]", call.RootElement.GetProperty("filters").GetRawText());
    }

    [SkippableFact]
    public async Task A_response_from_anyone_but_the_portal_is_not_taken_for_the_user_s_choice()
    {
        string record = Path.Combine(folder.Path, "portal-calls.jsonl");
        // Two shades give two different files, so the message shows which picture was taken.
        byte[] chosen = TestPictures.Png(20), planted = TestPictures.Png(220);
        string chosenPath = Write("chosen.png", chosen), plantedPath = Write("planted.png", planted);
        PrivateBus bus = await PortalAsync(record, 0, new Uri(chosenPath).AbsoluteUri, onCall: true);
        using var buses = new DesktopBuses(null, bus.Address);
        var scene = new SceneProbe();
        EmbeddedHost host = NewHost(scene, chooser: new PortalFileChooser(buses));
        Loaded(host, "wallpaper");
        host.ChoosePictureOnDesktop();
        Eventually.True(() => File.Exists(record) && File.ReadAllLines(record).Length == 1, "the portal asked");
        using JsonDocument call = JsonDocument.Parse(File.ReadAllLines(record)[0]);
        string request = call.RootElement.GetProperty("path").GetString()!;

        // Another program on the bus answers on the request's path first; then the portal answers.
        using var other = new DBusConnection(bus.Address);
        await other.ConnectAsync();
        using (MessageWriter writer = other.GetMessageWriter())
        {
            // Path, interface, member and signature are those of a real answer, and no destination
            // is given, so it goes to whoever listens. Only the sender is different.
            writer.WriteSignalHeader(null, request, PortalFileChooser.RequestInterface, "Response", "ua{sv}");
            writer.WriteUInt32(0);
            writer.WriteDictionary(new Dictionary<string, VariantValue> { ["uris"] = VariantValue.Array(new[] { new Uri(plantedPath).AbsoluteUri }) });
            Assert.True(other.TrySendMessage(writer.CreateMessage()));
        }

        MessageBuffer answer;
        using (MessageWriter writer = other.GetMessageWriter())
        {
            // Sent on the same connection as the false signal. The bus keeps one sender's messages
            // in order, so the signal has been passed on before the portal is told to answer.
            writer.WriteMethodCallHeader(PortalFileChooser.PortalService, PortalFileChooser.PortalPath, "org.wallmate.PortalStandIn", "Answer", null);
            answer = writer.CreateMessage();
        }

        await other.CallMethodAsync(answer);

        // Had the false signal been believed, the planted picture would have come first.
        Assert.Equal(Background(chosen), scene.NextText());
        Assert.Equal(chosen, File.ReadAllBytes(KeptCopy));
        // Covers the other order of failure, where the planted picture is taken as well, only
        // later.
        scene.AssertNothingWithin(TimeSpan.FromMilliseconds(200));
    }

    [SkippableFact]
    public async Task A_cancelled_file_chooser_changes_nothing_and_a_bus_without_a_portal_is_one_notice()
    {
        string record = Path.Combine(folder.Path, "portal-calls.jsonl");
        // Code 1 and no file: the user closes the chooser without choosing.
        PrivateBus bus = await PortalAsync(record, 1, null);
        using var buses = new DesktopBuses(null, bus.Address);
        EmbeddedHost host = NewHost(new SceneProbe(), chooser: new PortalFileChooser(buses));

        host.ChoosePictureOnDesktop();

        // The log line shows that the answer has been handled. Without this wait, the lack of a
        // notice could just mean that it had not come yet.
        log.WaitForInfo("the file chooser was closed without a picture");
        Assert.False(host.TryTakeNotice(out _));
        Assert.Null(host.WallpaperPicture);

        // A bus has already started in this test, so failing to start a second one is an error
        // here and not a reason to skip.
        PrivateBus empty = PrivateBus.TryStart(out string reason) ?? throw new InvalidOperationException(reason);
        owned.Add(empty);
        using var noPortal = new DesktopBuses(null, empty.Address);
        EmbeddedHost lonely = NewHost(new SceneProbe(), chooser: new PortalFileChooser(noPortal));
        lonely.ChoosePictureOnDesktop();
        Assert.Equal(new HostNotice(true, "No file chooser answers on this desktop; drop a picture on the window instead"), NextNotice(lonely));
        Assert.Contains("no desktop portal answers on the session bus", log.WaitForError("the file chooser cannot be used"), StringComparison.Ordinal);
        // Leaves time for a second notice, which the check after it would otherwise be too early
        // to see.
        Thread.Sleep(200);
        Assert.False(lonely.TryTakeNotice(out _));
    }

    // A private bus with the portal stand-in on it, which answers every OpenFile with this code and file.
    private async Task<PrivateBus> PortalAsync(string record, uint code, string? uri, bool onCall = false)
    {
        // A machine without the mock's needs or without a bus skips the test; only what goes wrong
        // after that makes it fail.
        string? missing = DBusMock.Unavailable();
        Skip.If(missing is not null, missing);
        PrivateBus bus = PrivateBus.TryStart(out string reason) ?? throw new SkipException(reason);
        owned.Add(bus);
        var start = new ProcessStartInfo(DBusMock.Python) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Support", "portal_file_chooser.py"));
        start.ArgumentList.Add(record);
        start.ArgumentList.Add(code.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (uri is not null)
        {
            start.ArgumentList.Add(uri);
        }

        if (onCall)
        {
            start.ArgumentList.Add("on-call");
        }

        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus.Address;
        Process portal = Process.Start(start)!;
        portal.OutputDataReceived += (_, _) => { };
        portal.ErrorDataReceived += (_, _) => { };
        portal.BeginOutputReadLine();
        portal.BeginErrorReadLine();
        // Added after the bus, so the process is ended before the bus it uses.
        owned.Add(new Ended(portal));
        using var look = new DBusConnection(bus.Address);
        await look.ConnectAsync();
        var watch = Stopwatch.StartNew();
        // A started process is not yet a portal: until it owns the service's name, a host would
        // find no portal and give the notice for that.
        while (!await HasOwnerAsync(look, PortalFileChooser.PortalService))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15) && !portal.HasExited, "the portal stand-in never took its name");
            await Task.Delay(20);
        }

        return bus;
    }

    /// <summary>
    /// Asks the bus itself, not the portal, so the question gets an answer even while nobody owns
    /// the name.
    /// </summary>
    private static Task<bool> HasOwnerAsync(DBusConnection connection, string name)
    {
        MessageWriter writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameHasOwner", "s");
        writer.WriteString(name);
        return connection.CallMethodAsync(writer.CreateMessage(), static (m, _) => m.GetBodyReader().ReadBool(), null);
    }

    /// <summary>
    /// Makes a process fit the owned list: disposing a Process only lets go of the handle and
    /// leaves the program running, so this one kills it first.
    /// </summary>
    private sealed class Ended(Process process) : IDisposable
    {
        public void Dispose()
        {
            try
            {
                process.Kill();
                // Waits up to five seconds for the process to be gone, so that it does not
                // normally outlive the bus, which is disposed next. An InvalidOperationException
                // from either call is passed over, and the handle is still let go.
                process.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }

            process.Dispose();
        }
    }
}
