/*
 * Checks how PlayAudio messages and the host's own volume, mute and alarm calls turn into sound.
 * Some tests give the host a RecordingPlayer and compare the calls it receives; the others use
 * EngineAudioPlayer on a headless engine and inspect the voices that are playing. With the engine,
 * sound changes only while frames run, so StepUntil advances the runtime until the expected state
 * is reached. In the messages, type 0 is music and 1 is voice, and action 0 plays and 1 stops.
 */
using System.Collections.Concurrent;
using Wallmate.Engine;
using Wallmate.Engine.Audio;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Headless;
using Wallmate.Host.Embedded;
using Wallmate.Host.Tests.Support;

namespace Wallmate.Host.Tests;

public sealed class HostAudioTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly TempFolder folder = new();

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void PlayAudio_plays_and_stops_music_and_voice_at_the_host_volumes()
    {
        var player = new RecordingPlayer();
        // The calls are compared right after this block without waiting, so the test relies on the
        // host having handled its queued messages by the time Dispose returns.
        using (var host = new EmbeddedHost(new EmbeddedHostOptions { DataFolder = folder.Path, Audio = player }))
        {
            Send(host, "{\"type\":0,\"action\":0,\"path\":\"/music/theme.ogg\",\"msgID\":2009}");
            Send(host, "{\"type\":1,\"action\":0,\"path\":\"/voice/hello.wav\",\"msgID\":2009}");
            host.MusicVolume = 0.25f;
            // Out of range on purpose: the host limits it to 1, which is what the player must be
            // given.
            host.VoiceVolume = 7f;
            Send(host, "{\"type\":0,\"action\":0,\"path\":\"/music/b.ogg\",\"msgID\":2009}");
            Send(host, "{\"type\":1,\"action\":0,\"path\":\"/voice/c.wav\",\"msgID\":2009}");
            Send(host, "{\"type\":0,\"action\":1,\"path\":\"\",\"msgID\":2009}");
            // A stop needs no path: the line before sends an empty one, this one none at all.
            Send(host, "{\"type\":1,\"action\":1,\"msgID\":2009}");
        }

        // One ordered list covers both channels. A volume change is passed on at once, and the
        // next play on that channel carries it too, as with 0.25 for b.ogg.
        Assert.Equal(
            [
                "play Music /music/theme.ogg 1", "play Voice /voice/hello.wav 1", "volume Music 0.25", "volume Voice 1",
                "play Music /music/b.ogg 0.25", "play Voice /voice/c.wav 1", "stop Music", "stop Voice",
            ],
            player.Calls);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Each row breaks one thing: an unknown type, an unknown action, no type, a type given as a
    /// string, and then a path that is missing, empty or a number.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":2,\"action\":0,\"path\":\"a.wav\",\"msgID\":2009}")]
    [InlineData("{\"type\":0,\"action\":2,\"path\":\"a.wav\",\"msgID\":2009}")]
    [InlineData("{\"action\":0,\"path\":\"a.wav\",\"msgID\":2009}")]
    [InlineData("{\"type\":\"0\",\"action\":0,\"path\":\"a.wav\",\"msgID\":2009}")]
    [InlineData("{\"type\":1,\"action\":0,\"msgID\":2009}")]
    [InlineData("{\"type\":1,\"action\":0,\"path\":\"\",\"msgID\":2009}")]
    [InlineData("{\"type\":1,\"action\":0,\"path\":7,\"msgID\":2009}")]
    public void A_PlayAudio_the_host_cannot_follow_is_logged_and_plays_nothing(string text)
    {
        var player = new RecordingPlayer();
        using (var host = new EmbeddedHost(new EmbeddedHostOptions { DataFolder = folder.Path, Audio = player }))
        {
            Send(host, text);
        }

        Assert.Empty(player.Calls);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Engine_audio_loops_the_music_plays_the_voice_once_and_keeps_playing_across_scene_loads()
    {
        // Each frame is a fixed 1/60 of a second, so playing time depends on the frames stepped
        // and not on how fast the test runs.
        using var backend = new HeadlessBackend(64, 64, new FixedStepClock(1.0 / 60));
        using var runtime = new EngineRuntime(backend, new EngineOptions { App = AppInfo.UnderFolder(folder.Path) });
        // An empty scene that exists only to be loaded, so that what the earlier scene held gets
        // replaced.
        runtime.Scenes.Register("next", static _ => { });
        // Both clips are shorter than the one second stepped after the scene load. The theme can
        // still be playing then only because it loops, while the 0.2 second voice must have ended.
        string music = SilentWav.Write(Path.Combine(folder.Path, "theme.wav"), 0.5);
        string voice = SilentWav.Write(Path.Combine(folder.Path, "hello.wav"), 0.2);
        using var host = new EmbeddedHost(new EmbeddedHostOptions { DataFolder = folder.Path, Audio = EngineAudioPlayer.Create(runtime) });
        host.MusicVolume = 0.5f;

        Send(host, $"{{\"type\":0,\"action\":0,\"path\":\"{music}\",\"msgID\":2009}}");
        Send(host, $"{{\"type\":1,\"action\":0,\"path\":\"{voice}\",\"msgID\":2009}}");
        StepUntil(runtime, () => Sounding(backend).Count == 2);

        AudioVoice theme = Sounding(backend).Single(v => v.Clip.Name == "theme");
        Assert.True(theme.Loop);
        Assert.Equal(0.5f, theme.Volume);
        Assert.False(Sounding(backend).Single(v => v.Clip.Name == "hello").Loop);

        runtime.Scenes.Load("next");
        runtime.Step(60);
        // The object that carries the audio has to survive the load; if it went with the old
        // scene, the music would stop.
        Assert.NotNull(runtime.Find(EngineAudioPlayer.ObjectName));
        Assert.Equal(["theme"], Sounding(backend).Select(v => v.Clip.Name));

        Send(host, "{\"type\":0,\"action\":1,\"msgID\":2009}");
        StepUntil(runtime, () => Sounding(backend).Count == 0);
    }

    [Fact]
    public void With_mute_on_every_sound_the_host_starts_is_silent_and_unmute_gives_each_channel_its_own_volume_back()
    {
        using var backend = new HeadlessBackend(64, 64, new FixedStepClock(1.0 / 60));
        using var runtime = new EngineRuntime(backend, new EngineOptions { App = AppInfo.UnderFolder(folder.Path) });
        // Five seconds are many frames, so the voice clips do not run out while the test is still
        // looking at them.
        string music = SilentWav.Write(Path.Combine(folder.Path, "theme.wav"), 5);
        string voice = SilentWav.Write(Path.Combine(folder.Path, "hello.wav"), 5);
        string idle = SilentWav.Write(Path.Combine(folder.Path, "idle.wav"), 5);
        string bell = SilentWav.Write(Path.Combine(folder.Path, "bell.wav"), 5);
        using var host = new EmbeddedHost(new EmbeddedHostOptions { DataFolder = folder.Path, Audio = EngineAudioPlayer.Create(runtime) });
        // Three different volumes, so that a channel given another one's volume after unmuting is
        // noticed.
        host.SetVolumes(0.5f, 0.7f);
        host.SetAlarmVolume(0.3f);

        // The music plays before mute, the rest start under it: the voice line, an idle voice after it, the alarm.
        Send(host, $"{{\"type\":0,\"action\":0,\"path\":\"{music}\",\"msgID\":2009}}");
        // The music must be sounding before mute is set; otherwise this would test only sounds
        // that start under mute.
        StepUntil(runtime, () => Sounding(backend).Count == 1);
        host.SetMuted(true);
        Send(host, $"{{\"type\":1,\"action\":0,\"path\":\"{voice}\",\"msgID\":2009}}");
        host.PlayOwnAudio(HostAudioKind.Alarm, bell);
        StepUntil(runtime, () => Sounding(backend).Count == 3);
        Send(host, $"{{\"type\":1,\"action\":0,\"path\":\"{idle}\",\"msgID\":2009}}");
        // The idle line replaces the first voice line on the voice channel, so the count stays at
        // three and only the name shows that the switch has happened.
        StepUntil(runtime, () => Sounding(backend).Any(v => v.Clip.Name == "idle"));

        // Muted sounds go on playing at an effective volume of 0. They are not stopped, which lets
        // them be heard again on unmute.
        Assert.All(Sounding(backend), v => Assert.Equal(0f, v.EffectiveVolume));
        Assert.Equal(["bell", "idle", "theme"], Sounding(backend).Select(v => v.Clip.Name).Order());

        host.SetMuted(false);
        StepUntil(runtime, () => Sounding(backend).All(v => !v.Muted));
        Assert.Equal(
            [("bell", 0.3f), ("idle", 0.7f), ("theme", 0.5f)],
            Sounding(backend).Select(v => (v.Clip.Name, v.EffectiveVolume)).OrderBy(v => v.Name));
    }

    [Fact]
    public void The_alarm_plays_at_its_own_volume_kept_across_a_restart_and_heard_with_the_music_at_0()
    {
        using var backend = new HeadlessBackend(64, 64, new FixedStepClock(1.0 / 60));
        using var runtime = new EngineRuntime(backend, new EngineOptions { App = AppInfo.UnderFolder(folder.Path) });
        string bell = SilentWav.Write(Path.Combine(folder.Path, "bell.wav"), 5);
        // The block ends the first host before the second reads the same folder. It needs no
        // player, since only the stored volumes matter here.
        using (var first = new EmbeddedHost(new EmbeddedHostOptions { DataFolder = folder.Path }))
        {
            Assert.Equal(HostState.DefaultAlarmVolume, first.AlarmVolume);
            first.SetVolumes(0f, 0f);
            first.SetAlarmVolume(0.64f);
        }

        using var host = new EmbeddedHost(new EmbeddedHostOptions { DataFolder = folder.Path, Audio = EngineAudioPlayer.Create(runtime) });
        // The alarm volume set as 0.64 comes back as 0.6 after the restart, while the music stays
        // at 0.
        Assert.Equal((0f, 0.6f), (host.MusicVolume, host.AlarmVolume));
        host.PlayOwnAudio(HostAudioKind.Alarm, bell);
        StepUntil(runtime, () => Sounding(backend).Count == 1);

        AudioVoice ringing = Sounding(backend).Single();
        // The bell is heard at 0.6 although music and voice are at 0, and it loops until it is
        // stopped.
        Assert.Equal((0.6f, true), (ringing.EffectiveVolume, ringing.Loop));

        // The scene side's music commands do not reach it.
        Send(host, "{\"type\":0,\"action\":1,\"msgID\":2009}");
        runtime.Step(3);
        Assert.Single(Sounding(backend));
        // A null path stops the sound of that kind instead of starting one.
        host.PlayOwnAudio(HostAudioKind.Alarm, null);
        StepUntil(runtime, () => Sounding(backend).Count == 0);
    }

    [Fact]
    public void A_monitor_s_own_program_starts_muted_when_its_leader_is_and_follows_its_mute()
    {
        using var backend = new HeadlessBackend(64, 64, new FixedStepClock(1.0 / 60));
        using var runtime = new EngineRuntime(backend, new EngineOptions { App = AppInfo.UnderFolder(folder.Path) });
        using var childFolder = new TempFolder();
        string music = SilentWav.Write(Path.Combine(folder.Path, "theme.wav"), 30);
        string voice = SilentWav.Write(Path.Combine(folder.Path, "hello.wav"), 30);
        // The leader has no player of its own. The child is given only its folders, so mute and
        // volumes reach it through what the leader stores there.
        using var leader = new EmbeddedHost(new EmbeddedHostOptions { DataFolder = folder.Path });
        // Neither value is set on the child, so hearing 0.4 and 1 there after unmute shows that
        // the volumes came from the leader too.
        leader.SetVolumes(0.4f, 1f);
        leader.SetMuted(true);
        using var child = new EmbeddedHost(new EmbeddedHostOptions
        {
            DataFolder = childFolder.Path,
            Follow = new FollowedHost(Path.Combine(folder.Path, EmbeddedHost.FolderName), folder.Path),
            Audio = EngineAudioPlayer.Create(runtime),
        });

        Send(child, $"{{\"type\":0,\"action\":0,\"path\":\"{music}\",\"msgID\":2009}}");
        Send(child, $"{{\"type\":1,\"action\":0,\"path\":\"{voice}\",\"msgID\":2009}}");
        StepUntil(runtime, () => Sounding(backend).Count == 2);
        Assert.All(Sounding(backend), v => Assert.Equal(0f, v.EffectiveVolume));

        leader.SetMuted(false);
        // The child notices the leader's change some time later, so frames are run until its
        // voices are no longer muted.
        StepUntil(runtime, () => Sounding(backend).All(v => !v.Muted));
        Assert.Equal([("hello", 1f), ("theme", 0.4f)], Sounding(backend).Select(v => (v.Clip.Name, v.EffectiveVolume)).OrderBy(v => v.Name));

        leader.SetMuted(true);
        StepUntil(runtime, () => Sounding(backend).All(v => v.EffectiveVolume == 0f));
    }

    /// <summary>
    /// Three ways to fail: no file at all, thirteen bytes that are no WAV data, and a folder whose
    /// name looks like a sound file.
    /// </summary>
    [Theory]
    [InlineData("missing.wav")]
    [InlineData("noise.wav")]
    [InlineData("folder.wav")]
    public void A_file_that_is_missing_or_cannot_be_decoded_is_one_error_line(string file)
    {
        using var backend = new HeadlessBackend(64, 64, new FixedStepClock(1.0 / 60));
        using var runtime = new EngineRuntime(backend, new EngineOptions { App = AppInfo.UnderFolder(folder.Path) });
        File.WriteAllBytes(Path.Combine(folder.Path, "noise.wav"), [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13]);
        Directory.CreateDirectory(Path.Combine(folder.Path, "folder.wav"));
        string path = Path.Combine(folder.Path, file);

        using (var host = new EmbeddedHost(new EmbeddedHostOptions { DataFolder = folder.Path, Audio = EngineAudioPlayer.Create(runtime) }))
        {
            Send(host, $"{{\"type\":1,\"action\":0,\"path\":\"{path}\",\"msgID\":2009}}");
        }

        // The host is already disposed, but the engine acts only when stepped, so these frames
        // give a wrongly accepted sound the chance to start.
        runtime.Step(3);
        Assert.Empty(Sounding(backend));
        Assert.Contains(path, Assert.Single(log.Errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds a new list from the voices playing at the moment of the call, so it has to be called
    /// again after each step.
    /// </summary>
    private static List<AudioVoice> Sounding(HeadlessBackend backend) =>
        backend.HeadlessAudio.Voices.Where(v => v.State == AudioVoiceState.Playing).ToList();

    // The host reads files on its own thread; the engine applies what it asks for on the main thread, a frame at a time.
    private static void StepUntil(EngineRuntime runtime, Func<bool> condition) =>
        Eventually.True(
            () =>
            {
                // The frame runs before the check, so a condition is never judged on the state
                // from before the request.
                runtime.Step();
                return condition();
            },
            "the audio to follow the host");

    private static void Send(EmbeddedHost host, string text) => host.Bridge.Call(HostNames.SendMethod, text);

    private sealed class RecordingPlayer : IHostAudioPlayer
    {
        /// <summary>
        /// A concurrent queue, because the host may call the player from its own thread while the
        /// test reads from another.
        /// </summary>
        private readonly ConcurrentQueue<string> calls = new();

        public IReadOnlyList<string> Calls => calls.ToArray();

        /// <summary>
        /// Invariant formatting keeps 0.25 written with a point whatever the machine's culture; a
        /// volume of 1 is written as plain 1.
        /// </summary>
        public void Play(HostAudioKind kind, string path, float volume) =>
            calls.Enqueue(FormattableString.Invariant($"play {kind} {path} {volume}"));

        public void Stop(HostAudioKind kind) => calls.Enqueue($"stop {kind}");

        public void SetVolume(HostAudioKind kind, float volume) => calls.Enqueue(FormattableString.Invariant($"volume {kind} {volume}"));

        public void SetMuted(bool muted) => calls.Enqueue(muted ? "mute" : "unmute");
    }
}
