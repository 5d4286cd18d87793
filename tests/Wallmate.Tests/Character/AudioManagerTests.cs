/*
 * Tests the audio singleton with its looping music source `bgm` and its effect source `sound`.
 * Each test opens a SceneSide before it reads AudioManager.Instance, so the manager is made inside
 * that test's own runtime. Calls go straight to the manager, and results are read from the two
 * sources, the log lines in side.Infos and the headless backend's list of sounding clips.
 */
using Wallmate.Engine.Audio;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Character;

public sealed class AudioManagerTests
{
    /// <summary>
    /// The name matters: it comes back in the log lines and in Clip.Name, while the sound itself is
    /// silence.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 1f) => AudioClip.FromBytes(name, SilentWav.Bytes(seconds), AudioFormat.Wav);

    [Fact]
    public void The_manager_lives_on_its_own_surviving_object_with_looping_music_and_plain_sound()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        // An empty scene is enough: loading it replaces the current one, so a manager tied to the
        // old scene would be gone and Instance would return another object.
        side.Runtime.Scenes.Register("next", _ => { });
        AudioManager manager = AudioManager.Instance;

        side.Runtime.Scenes.Load("next");
        side.Step();

        Assert.Same(manager, AudioManager.Instance);
        Assert.Equal("[AudioManager]", manager.SceneObject.Name);
        Assert.True(manager.bgm.Loop);
        Assert.False(manager.sound.Loop);
        Assert.Equal((1f, false), (manager.sound.Volume, manager.sound.Mute));
    }

    [Fact]
    public void Music_without_a_clip_does_nothing_and_with_an_earlier_clip_plays_it_again()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        AudioManager manager = AudioManager.Instance;

        // Nothing was played before, so null has no earlier clip to fall back on, and not even a
        // log line appears.
        manager.PlayBGM((AudioClip?)null);
        Assert.False(manager.bgm.IsPlaying);
        Assert.Empty(side.Infos);

        manager.PlayBGM(Clip("bgm"));
        side.Step(30);
        manager.PauseBGM();
        Assert.False(manager.bgm.IsPlaying);
        manager.UnPauseBGM();
        Assert.True(manager.bgm.IsPlaying);
        manager.StopBGM();
        // StopBGM leaves the clip on the source, so null starts it again and logs a second time.
        // Pausing and resuming log nothing, hence exactly two lines.
        manager.PlayBGM((AudioClip?)null);

        Assert.True(manager.bgm.IsPlaying);
        Assert.Equal(["AudioManager:播放BGM", "AudioManager:播放BGM"], side.Infos);
    }

    [Fact]
    public void Two_sounds_in_a_row_play_at_once_and_stop_together()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        AudioManager manager = AudioManager.Instance;
        AudioClip first = Clip("a01");
        AudioClip second = Clip("a02");

        manager.PlaySound(first);
        manager.PlaySound(second);
        // A null sound neither cuts the two running ones nor adds a log line.
        manager.PlaySound((AudioClip?)null);
        side.Step();

        Assert.Single(side.Backend.HeadlessAudio.Sounding(first));
        Assert.Single(side.Backend.HeadlessAudio.Sounding(second));
        Assert.Equal(["AudioManager:播放>a01", "AudioManager:播放>a02"], side.Infos);

        manager.StopSound();
        Assert.False(manager.sound.IsPlaying);
        Assert.Empty(side.Backend.HeadlessAudio.Sounding(first));
    }

    [Fact]
    public void Clips_by_path_come_from_the_built_in_resources_and_a_missing_one_plays_nothing()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        string folder = Path.Combine(side.Runtime.App.ResourcesPath, "BundleRes", "Audio");
        Directory.CreateDirectory(folder);
        // The file carries its extension on disk, but the path given to PlayBGM leaves it out.
        File.WriteAllBytes(Path.Combine(folder, "bgm.wav"), SilentWav.Bytes(2));
        AudioManager manager = AudioManager.Instance;

        manager.PlayBGM("BundleRes/Audio/bgm");
        manager.PlaySound("BundleRes/Audio/missing");

        Assert.Equal("bgm", manager.bgm.Clip?.Name);
        Assert.True(manager.bgm.IsPlaying);
        Assert.False(manager.sound.IsPlaying);
    }

    [Fact]
    public void A_destroyed_manager_is_made_again_with_fresh_sources()
    {
        using var side = new SceneSide(withHost: false, withMessages: false);
        AudioManager old = AudioManager.Instance;
        // Values other than the defaults, so 1 and false below can only come from new sources.
        old.sound.Volume = 0.3f;
        old.sound.Mute = true;

        old.SceneObject.Destroy();
        AudioManager fresh = AudioManager.Instance;

        Assert.NotSame(old, fresh);
        Assert.Equal((1f, false), (fresh.sound.Volume, fresh.sound.Mute));
    }
}
