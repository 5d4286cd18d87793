/*
 * Drives an EmbeddedHost through its bridge, as a scene would, and checks its answers, its log and
 * the settings file it leaves on disk. Texts go in through Send, the host handles them on a thread
 * of its own, and the answers arrive at the SceneProbe that Start registers as listener. A test
 * therefore has to wait for an answer, or dispose the host so that pending work is finished,
 * before it looks at files. xUnit makes a new instance of the class for each test case, so log,
 * folder and probe are not shared between cases.
 */
using Wallmate.Host.Embedded;
using Wallmate.Host.Tests.Support;

namespace Wallmate.Host.Tests;

public sealed class EmbeddedHostTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly TempFolder folder = new();
    private readonly SceneProbe scene = new();

    /// <summary>
    /// Runs after the test body, whose using declarations have stopped their hosts by then, so
    /// nothing still writes into the folder when it goes.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void InitFinish_is_answered_on_a_host_thread_with_the_first_scene_and_the_settings_stored_last()
    {
        using EmbeddedHost host = Start(sceneName: "alarmclock");

        Send(host, Messages.InitFinish);
        (string first, int thread) = scene.Next();
        // Sent only after the first answer has been taken, so that answer must carry an empty
        // config and the next one this text.
        Send(host, Messages.SaveConfig("{\"volume\":0.5,\"名\":\"小\"}"));
        Send(host, Messages.InitFinish);

        Assert.Equal("{\"msgID\":1010,\"sceneName\":\"alarmclock\",\"config\":\"\"}", first);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        // The settings travel as a JSON string inside JSON: each inner quote gains a backslash,
        // while 名 and 小 must stay unescaped.
        Assert.Equal("{\"msgID\":1010,\"sceneName\":\"alarmclock\",\"config\":\"{\\\"volume\\\":0.5,\\\"名\\\":\\\"小\\\"}\"}", scene.NextText());
        Assert.Contains("host received: " + Messages.InitFinish, log.Infos);
    }

    [Fact]
    public void Stored_settings_survive_a_new_host_even_when_sent_just_before_the_old_one_stops()
    {
        // Has to come back character for character: non-ASCII text, escape sequences that must not
        // be parsed and rewritten, and enough length that a partial write would show.
        string settings = "{\"lang\":\"中文\",\"quote\":\"\\\"\",\"tab\":\"\\t\",\"big\":\"" + new string('x', 200_000) + "\"}";
        // Leaving this block disposes the host right after two saves, so disposal has to finish
        // the queued work, and the later save has to win.
        using (EmbeddedHost first = Start())
        {
            Send(first, Messages.SaveConfig("{\"old\":1}"));
            Send(first, Messages.SaveConfig(settings));
        }

        Assert.Equal(settings, File.ReadAllText(SettingsPath));
        using EmbeddedHost second = Start();
        Send(second, Messages.InitFinish);

        Assert.Equal(settings, second.StoredSettings);
        Assert.Equal(settings, Messages.ConfigOf(scene.NextText()));
        // A finished write leaves no temporary file beside the settings.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(SettingsPath)!, "*.tmp"));
    }

    [Fact]
    public void A_write_interrupted_by_a_crash_leaves_the_old_text_and_its_leftover_is_removed()
    {
        // No host has run in this folder yet, so the test makes the settings folder itself.
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        File.WriteAllText(SettingsPath, "{\"old\":true}");
        // Half a JSON text under a temporary name plays the part of a write that stopped before it
        // could replace the settings file.
        string leftover = Path.Combine(Path.GetDirectoryName(SettingsPath)!, ".settings.txt.4242.7.tmp");
        File.WriteAllText(leftover, "{\"new\":tr");

        // Old enough that the writer is gone even if some process now runs under id 4242.
        File.SetLastWriteTimeUtc(leftover, DateTime.UtcNow.AddHours(-1));
        using EmbeddedHost host = Start();

        Assert.Equal("{\"old\":true}", host.StoredSettings);
        Assert.False(File.Exists(leftover));
        Assert.Contains(log.Infos, m => m.Contains("interrupted write", StringComparison.Ordinal));
    }

    [Fact]
    public void A_write_that_fails_midway_keeps_the_old_file_and_the_host_carries_on()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        File.WriteAllText(SettingsPath, "{\"old\":true}");
        int writes = 0;
        // The first call leaves half the text in a side file and throws; for the 12 characters of
        // {"new":true} that half is {"new". Later calls go through to the real atomic write. The
        // settings path itself is not touched by the failing call.
        void FailFirst(string path, string text)
        {
            if (Interlocked.Increment(ref writes) == 1)
            {
                File.WriteAllText(path + ".partial", text[..(text.Length / 2)]);
                throw new IOException("No space left on device");
            }

            Wallmate.Engine.Storage.AtomicFile.WriteAllText(path, text);
        }

        using (EmbeddedHost host = Start(write: FailFirst))
        {
            Send(host, Messages.SaveConfig("{\"new\":true}"));
            Send(host, Messages.InitFinish);

            // This run goes on with the newest text; the file still holds the last one written whole.
            Assert.Equal("{\"new\":true}", Messages.ConfigOf(scene.NextText()));
            Assert.Equal("{\"old\":true}", File.ReadAllText(SettingsPath));
            // Waits until the failing write has happened, so that the save below is a later call
            // and reaches the real writer.
            log.WaitForError("No space left on device");

            Send(host, Messages.SaveConfig("{\"newer\":true}"));
        }

        Assert.Equal("{\"newer\":true}", File.ReadAllText(SettingsPath));
    }

    [Theory]
    [InlineData("missing", "no stored settings yet")]
    [InlineData("not utf-8", "not UTF-8 text")]
    [InlineData("a folder", "cannot read the stored settings")]
    public void Settings_that_are_missing_or_unreadable_start_as_empty_with_a_log_line(string state, string logged)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        // The bytes 0xFF and 0xFE occur nowhere in valid UTF-8, so decoding strictly must fail
        // even though the braces are plain ASCII.
        byte[] broken = [(byte)'{', 0xFF, 0xFE, (byte)'}'];
        // "missing" needs no case: the settings folder exists and the file does not.
        switch (state)
        {
            case "not utf-8":
                File.WriteAllBytes(SettingsPath, broken);
                break;
            case "a folder":
                // A directory in the file's place is not the same as no file: File.Exists is false
                // for it, yet the expected line is the one for a failed read.
                Directory.CreateDirectory(SettingsPath);
                break;
        }

        using EmbeddedHost host = Start();
        Send(host, Messages.InitFinish);

        Assert.Equal(string.Empty, Messages.ConfigOf(scene.NextText()));
        // Either log level will do here; only the wording is checked.
        Assert.Contains(log.Infos.Concat(log.Errors), m => m.Contains(logged, StringComparison.Ordinal));
        if (state == "not utf-8")
        {
            // Kept aside for a look rather than overwritten by the next save.
            Assert.Equal(broken, File.ReadAllBytes(SettingsPath + ".unreadable"));
        }
    }

    /// <summary>
    /// The first nine texts give no usable message number: broken JSON, no object, or an msgID that
    /// is absent, a string, a fraction, null or beyond 32 bits. The last three do have the number
    /// 2008, but their config is absent, a number, or a lone surrogate, which is not valid text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[2000]")]
    [InlineData("{}")]
    [InlineData("{\"msgID\":\"2000\"}")]
    [InlineData("{\"msgID\":2000.5}")]
    [InlineData("{\"msgID\":null}")]
    [InlineData("{\"msgID\":99999999999}")]
    [InlineData("{\"msgID\":2000")]
    [InlineData("{\"msgID\":2008}")]
    [InlineData("{\"config\":5,\"msgID\":2008}")]
    [InlineData("{\"config\":\"\\ud800\",\"msgID\":2008}")]
    public void A_text_the_host_cannot_use_is_logged_and_ignored(string text)
    {
        // Settings are stored beforehand so that a bad text which cleared or replaced them would
        // be noticed.
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        File.WriteAllText(SettingsPath, "{\"kept\":1}");
        using EmbeddedHost host = Start();

        Send(host, text);
        // Texts are handled in order, so the answer to this one shows that the bad text has been
        // dealt with, and the log can be read without a further wait.
        Send(host, Messages.InitFinish);

        // The only answer is the one to the real InitFinish, with the stored settings untouched.
        Assert.Equal("{\"kept\":1}", Messages.ConfigOf(scene.NextText()));
        Assert.Single(log.Errors);
        Assert.Contains("host received: " + text, log.Infos);
        scene.AssertNothingWithin(TimeSpan.FromMilliseconds(50));
        Assert.Equal("{\"kept\":1}", File.ReadAllText(SettingsPath));
    }

    [Fact]
    public void Texts_for_the_scene_made_before_it_listens_are_held_and_all_arrive_in_order()
    {
        // Built without Start, which would register the listener at once.
        using var host = new EmbeddedHost(new EmbeddedHostOptions { DataFolder = folder.Path });

        host.SendToScene("{\"msgID\":1013,\"path\":\"\"}");
        Send(host, Messages.InitFinish);
        host.SendToScene("{\"msgID\":1000,\"type\":0,\"motionId\":4001}");
        // Gives the host's thread time to answer InitFinish while nobody listens. That answer is
        // expected between the two other texts, so SendToScene has to queue behind messages sent
        // earlier.
        Thread.Sleep(50);
        host.Bridge.Call(HostNames.ListenMethod, scene);

        Assert.Equal("{\"msgID\":1013,\"path\":\"\"}", scene.NextText());
        Assert.Equal(string.Empty, Messages.ConfigOf(scene.NextText()));
        Assert.Equal("{\"msgID\":1000,\"type\":0,\"motionId\":4001}", scene.NextText());
    }

    [Fact]
    public void The_bridge_refuses_what_the_protocol_does_not_have()
    {
        using EmbeddedHost host = Start();

        Assert.Same(host.Bridge, host.CallStatic(HostNames.InstanceMethod));
        // Misuse of the bridge itself throws at the caller, unlike an unusable text, which is only
        // logged. The four cases are an unknown static method, an unknown instance method, a proxy
        // for another interface, and a number where a text belongs.
        Assert.Throws<HostInteropException>(() => host.CallStatic("Create"));
        Assert.Throws<HostInteropException>(() => host.Bridge.Call("sendToNowhere", "{}"));
        Assert.Throws<HostInteropException>(() => host.Bridge.Call(HostNames.ListenMethod, new WrongInterface()));
        Assert.Throws<HostInteropException>(() => host.Bridge.Call(HostNames.SendMethod, 2000));
    }

    [Fact]
    public void A_scene_side_that_throws_on_a_message_is_logged_and_still_gets_the_next()
    {
        var failing = new FailingOnce();
        using var host = new EmbeddedHost(new EmbeddedHostOptions { DataFolder = folder.Path });
        host.Bridge.Call(HostNames.ListenMethod, failing);

        host.SendToScene("{\"msgID\":1000}");
        host.SendToScene("{\"msgID\":1002}");

        // The failed text is never recorded, because the throw comes before Enqueue, so a count of
        // 1 means the second text has arrived.
        Eventually.True(() => failing.Received.Count == 1, "the second text");
        Assert.Equal("{\"msgID\":1002}", failing.Received.Single());
        Assert.Contains(log.Errors, e => e.Contains("the scene side failed", StringComparison.Ordinal));
    }

    private string SettingsPath => Path.Combine(folder.Path, EmbeddedHost.FolderName, EmbeddedHost.SettingsFileName);

    private static void Send(EmbeddedHost host, string text) => host.Bridge.Call(HostNames.SendMethod, text);

    /// <summary>
    /// Returns a host that already has the probe listening; the caller must dispose it. A null
    /// write leaves WriteFile unset.
    /// </summary>
    private EmbeddedHost Start(string sceneName = "gamespace", Action<string, string>? write = null)
    {
        var host = new EmbeddedHost(new EmbeddedHostOptions { DataFolder = folder.Path, SceneName = sceneName, WriteFile = write });
        host.Bridge.Call(HostNames.ListenMethod, scene);
        return host;
    }

    private sealed class WrongInterface() : HostProxy("com.example.OtherCallback");

    private sealed class FailingOnce() : HostProxy(HostNames.CallbackInterface)
    {
        /// <summary>
        /// Counts failed deliveries too, unlike Received.
        /// </summary>
        private int calls;

        public System.Collections.Concurrent.ConcurrentQueue<string> Received { get; } = new();

        /// <summary>
        /// No override ties this method to the base class, so the compiler would not notice a
        /// changed name.
        /// </summary>
        public void OnAndroidMessage(string msg)
        {
            if (Interlocked.Increment(ref calls) == 1)
            {
                throw new InvalidOperationException("boom");
            }

            Received.Enqueue(msg);
        }
    }
}
