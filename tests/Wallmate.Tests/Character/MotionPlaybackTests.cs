/*
 * Tests the path from a play request to a running clip, a voice message to the host and an
 * announcement event. stage.Request sends a type and an id: type 0 takes a sound id, types 1 and 2
 * a motion id. The effects show after the next Step, in stage.PlayingClip, in the messages from
 * stage.Sent and in the events the probe recorded. When a clip ends or cannot be played, the
 * character goes back to "huxi", its breathing clip.
 */
using Wallmate.Engine.Audio;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Character;

public sealed class MotionPlaybackTests
{
    private const int PlayAudio = 2009;

    [Fact]
    public void The_character_breathes_from_its_first_frame()
    {
        using var stage = new CharacterStage();

        stage.Step();

        Assert.Equal("huxi", stage.PlayingClip);
        Assert.True(stage.Side.Errors.Count == 0, string.Join("\n", stage.Side.Errors));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void A_request_of_an_unknown_type_does_nothing_at_all(int type)
    {
        using var stage = new CharacterStage();
        stage.Step();
        // Drops what the start-up recorded, so the list below holds only what follows this
        // request.
        stage.Probe.Received.Clear();

        stage.Request(type, 5003);
        stage.Step(3);

        // The one event left is the request itself; nothing answered it.
        Assert.Equal([GameEventID.播放动画], stage.Probe.Received.Select(r => r.Id));
        Assert.Empty(stage.Sent(PlayAudio));
        Assert.Equal("huxi", stage.PlayingClip);
        Assert.Empty(stage.Side.Errors);
    }

    [Fact]
    public void A_host_motion_plays_its_clip_asks_the_host_for_its_voice_and_goes_back_to_breathing_at_its_end()
    {
        using var stage = new CharacterStage();
        stage.Step();

        stage.Request(1, 5003);
        stage.Step();

        Assert.Equal("wave", stage.PlayingClip);
        string path = Assert.Single(stage.Sent(PlayAudio)).GetProperty("path").GetString()!;
        Assert.EndsWith("/Audio/a01.wav", path, StringComparison.Ordinal);
        object[] playing = (object[])stage.Events(GameEventID.动作播放中).Single().Data!;
        // In order: the length in seconds, the sound's name, the sound's id and whether a touch
        // caused it.
        Assert.Equal(new object[] { 2.4f, "a01", 4001, false }, playing);

        // 155 frames, about 2.6 s, which outlasts the 2.4 s motion.
        stage.Step(60 * 5 / 2 + 5);
        Assert.Equal("huxi", stage.PlayingClip);
    }

    [Fact]
    public void Two_requests_in_one_frame_ask_for_both_voices_and_announce_both_but_play_only_the_second_clip()
    {
        using var stage = new CharacterStage();
        stage.Step();

        stage.Request(1, 5003);
        // A sound id this time: the motion "laugh" is found through sound 4005.
        stage.Request(0, 4005);
        stage.Step();

        // Voices are sent per request and in request order, while the clip is settled once per
        // frame.
        Assert.Equal(["a01", "a05"], stage.Sent(PlayAudio).Select(m => Path.GetFileNameWithoutExtension(m.GetProperty("path").GetString())));
        Assert.Equal(2, stage.Events(GameEventID.动作播放中).Count);
        Assert.Equal("laugh", stage.PlayingClip);

        // The first clip was never started, so never even looked up.
        Assert.DoesNotContain("wave", stage.Player.clipDic.Keys);
    }

    [Theory]
    [InlineData(0, 4001, false)]
    [InlineData(1, 5003, false)]
    [InlineData(2, 5003, true)]
    public void Only_a_touch_request_is_announced_as_coming_from_a_touch(int type, int id, bool fromTouch)
    {
        using var stage = new CharacterStage();
        stage.Step();

        stage.Request(type, id);
        stage.Step();

        object[] playing = (object[])stage.Events(GameEventID.动作播放中).Single().Data!;
        // Types 1 and 2 share motion 5003 here, so the flag depends on the type alone.
        Assert.Equal(fromTouch, playing[3]);
    }

    [Fact]
    public void With_several_sounds_the_pick_decides_and_the_last_one_can_be_chosen()
    {
        using var stage = new CharacterStage();
        stage.Step();
        var asked = new List<int>();
        // Pick gets the number of candidates and returns an index from 0 to count - 1; here 2 out
        // of 3, which is sound 4019.
        stage.Resolver.Pick = count =>
        {
            asked.Add(count);
            return count - 1;
        };

        stage.Request(1, 5012);
        stage.Request(1, 5003);
        stage.Step();

        // 5012 has three sounds (4017, 4018, 4019), 5003 one, which is taken without drawing.
        Assert.Equal([3], asked);
        Assert.Equal(["a19", "a01"], stage.Sent(PlayAudio).Select(m => Path.GetFileNameWithoutExtension(m.GetProperty("path").GetString())));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pause_either_way_goes_back_to_breathing_and_stops_the_local_sound(bool paused)
    {
        using var stage = new CharacterStage();
        stage.Step();
        stage.Request(1, 5003);
        stage.Step(10);
        // Three seconds long, so it would still be sounding at the check if the pause did not stop
        // it.
        AudioManager.Instance.sound.PlayOneShot(AudioClip.FromBytes("beep", SilentWav.Bytes(3)));
        stage.Step();
        Assert.True(AudioManager.Instance.sound.IsPlaying);

        // The event's value makes no difference: pausing and resuming both reset the character.
        GameEvent.TriggerEvent(new EventData(GameEventID.应用暂停状态, paused), true);
        stage.Step(2);

        Assert.Equal("huxi", stage.PlayingClip);
        Assert.False(AudioManager.Instance.sound.IsPlaying);
    }

    [Fact]
    public void A_missing_clip_makes_the_character_breathe_and_is_not_looked_for_again()
    {
        string motions = "id,resName,modelId,soundId,type,length,des\r\n5003,nosuch,0,4001,2,2.4,x\r\n";
        using var stage = new CharacterStage(motionTable: motions, idle: false);
        stage.Step();

        stage.Request(1, 5003);
        stage.Step(5);
        stage.Request(1, 5003);
        stage.Step(5);

        Assert.Equal("huxi", stage.PlayingClip);
        // Two requests but a single error, since the failed lookup is remembered.
        Assert.Single(stage.Side.Errors, e => e.Contains("BundleRes/Animation/nosuch", StringComparison.Ordinal));
        // A key with a null value means looked up and not found; a missing key means never looked
        // up.
        Assert.Null(stage.Player.clipDic["nosuch"]);
        // The voice does not depend on the clip, so both requests still reach the host.
        Assert.Equal(2, stage.Sent(PlayAudio).Count);
    }

    [Fact]
    public void A_sound_that_names_no_motion_still_goes_to_the_host_but_starts_no_clip_and_announces_nothing()
    {
        // Sound 4001 points at motion 5999, which the motion table does not have.
        string sounds = "id,resName,modelId,motionId,length,des\r\n4001,a01,0,5999,2.4,x\r\n";
        using var stage = new CharacterStage(soundTable: sounds, idle: false);
        stage.Step();

        stage.Request(0, 4001);
        stage.Step(3);

        Assert.Single(stage.Sent(PlayAudio));
        Assert.Empty(stage.Events(GameEventID.动作播放中));
        Assert.Equal("huxi", stage.PlayingClip);
    }

    [Fact]
    public void Even_without_its_breathing_clip_the_character_still_plays_what_it_is_asked_for()
    {
        // The breathing clip's bundle is gone: nothing plays whose end could start a request.
        using var stage = new CharacterStage(idle: false);
        // Has to happen before the first Step, which would otherwise start the breathing clip.
        stage.Player.clipDic["huxi"] = null;
        stage.Step(3);
        Assert.Null(stage.PlayingClip);

        stage.Request(1, 5003);
        stage.Step();

        Assert.Equal("wave", stage.PlayingClip);
    }
}
