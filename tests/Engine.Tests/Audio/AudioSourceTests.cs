/*
 * Checks how an audio source starts, mixes, holds and ends its sounds, without real audio hardware
 * or real time. The constructor builds an engine on a fixed-step clock and one source holding a
 * half-second clip; each test then issues calls on the source, advances whole frames with the
 * engine's Step, and compares two views: the source's own IsPlaying and Volume, and the voices the
 * headless device reports. xUnit makes a new instance of the class for each test case, so engine,
 * speaker and source start fresh, while the two static clips are shared.
 */
using Wallmate.Engine.Audio;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Headless;
using Wallmate.Engine.Logging;
using Wallmate.Engine.Tests.Support;

namespace Wallmate.Engine.Tests.Audio;

/// <summary>Sources on the headless device, with frames an eighth of a second long so lengths land on frames exactly.</summary>
public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// An eighth is exact in binary, so adding frames up brings no rounding drift. The half-second
    /// clip lasts exactly 4 frames and the quarter-second clip 2; the step counts in the tests
    /// depend on these numbers.
    /// </summary>
    private const double Step = 0.125;

    private static readonly AudioClip HalfSecond = AudioClip.FromBytes("half", WavBytes.Of(0.5f));
    private static readonly AudioClip QuarterSecond = AudioClip.FromBytes("quarter", WavBytes.Of(0.25f));

    private readonly TestEngine engine = new();
    private readonly SceneObject speaker;
    private readonly AudioSource source;

    public AudioSourceTests()
    {
        ((FixedStepClock)engine.Backend.Clock).StepSeconds = Step;
        speaker = new SceneObject(engine.Runtime, "speaker");
        source = speaker.AddComponent<AudioSource>();
        source.Clip = HalfSecond;
    }

    private HeadlessAudio Audio => engine.Backend.HeadlessAudio;

    public void Dispose() => engine.Dispose();

    [Fact]
    public void A_clip_plays_from_the_start_for_its_length_in_frame_time_and_then_ends()
    {
        source.Play();
        engine.Step(3);

        AudioVoice voice = Assert.Single(Audio.Sounding(HalfSecond));
        Assert.Equal(0.375, voice.Position, 6);
        Assert.True(source.IsPlaying);

        // The fourth frame brings the position from 0.375 to 0.5, the clip's full length, and the
        // voice must leave the device in that same frame.
        engine.Step();

        Assert.False(source.IsPlaying);
        Assert.Empty(Audio.Voices);
    }

    [Fact]
    public void Play_again_restarts_the_clip_and_without_a_clip_does_nothing()
    {
        source.Play();
        engine.Step(2);
        source.Play();

        // A single voice at 0 shows that the second Play replaced the first voice instead of
        // adding one. Without the restart, the clip would have had only 2 frames left and would be
        // over after the 3 stepped next.
        Assert.Equal(0, Assert.Single(Audio.Voices).Position);
        engine.Step(3);
        Assert.True(source.IsPlaying);

        source.Stop();
        source.Clip = null;
        source.Play();

        Assert.False(source.IsPlaying);
        Assert.Empty(Audio.Voices);
    }

    [Fact]
    public void A_looping_clip_goes_round_until_looping_is_switched_off_and_then_ends_with_its_round()
    {
        source.Loop = true;
        source.Play();
        engine.Step(10);

        Assert.True(source.IsPlaying);
        // Ten frames are 1.25 seconds: two full rounds of 0.5 and 0.25 into the third.
        Assert.Equal(0.25, Assert.Single(Audio.Voices).Position, 6);

        // Switching the loop off must reach the voice already sounding: it goes from 0.25 to 0.375
        // in one frame and ends at 0.5 in the next instead of wrapping.
        source.Loop = false;
        engine.Step(1);
        Assert.True(source.IsPlaying);
        engine.Step(1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_the_clip_and_each_other_and_the_source_plays_while_any_sounds()
    {
        source.Play();
        engine.Step(1);
        source.PlayOneShot(QuarterSecond);
        source.PlayOneShot(QuarterSecond);

        Assert.Single(Audio.Sounding(HalfSecond));
        Assert.Equal(2, Audio.Sounding(QuarterSecond).Count());

        // The one-shots began one frame after the clip, yet end first: their 2 frames are up when
        // the clip is at 0.375, with one frame left.
        engine.Step(2);
        Assert.Empty(Audio.Sounding(QuarterSecond));
        Assert.True(source.IsPlaying);

        engine.Step(1);
        Assert.False(source.IsPlaying);

        // A one-shot alone keeps the source playing, and it never loops.
        source.Loop = true;
        source.PlayOneShot(HalfSecond);
        engine.Step(3);
        Assert.True(source.IsPlaying);
        engine.Step(1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Stop_silences_the_clip_and_every_one_shot()
    {
        source.Loop = true;
        source.Play();
        source.PlayOneShot(QuarterSecond);
        source.PlayOneShot(HalfSecond);

        source.Stop();

        Assert.False(source.IsPlaying);
        Assert.Empty(Audio.Voices);
    }

    [Fact]
    public void Pause_holds_everything_where_it_is_and_UnPause_goes_on_from_there()
    {
        source.Play();
        source.PlayOneShot(QuarterSecond);
        engine.Step(1);
        source.Pause();
        // Twenty frames are far longer than either clip, so any voice that kept moving would be
        // gone by now. Paused voices stay listed on the device although IsPlaying is false.
        engine.Step(20);

        Assert.False(source.IsPlaying);
        Assert.All(Audio.Voices, v => Assert.Equal((AudioVoiceState.Paused, 0.125), (v.State, v.Position)));

        source.Resume();
        Assert.True(source.IsPlaying);
        // Both voices resume at 0.125, so the quarter-second one ends after this frame and the
        // clip two frames later.
        engine.Step(1);
        Assert.Empty(Audio.Sounding(QuarterSecond));
        engine.Step(1);
        Assert.True(source.IsPlaying);
        engine.Step(1);
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void Volume_is_kept_within_0_and_1_and_reaches_what_plays(float asked, float kept)
    {
        // Playing before the volume is set makes the check cover the live voice as well as the
        // stored value.
        source.Play();
        source.Volume = asked;

        Assert.Equal(kept, source.Volume);
        Assert.Equal(kept, Assert.Single(Audio.Voices).EffectiveVolume);
    }

    [Fact]
    public void Volume_and_mute_apply_to_sounds_already_playing_and_one_shots_start_as_the_source_is()
    {
        source.Play();
        source.PlayOneShot(QuarterSecond);

        source.Volume = 0.5f;
        Assert.All(Audio.Voices, v => Assert.Equal((0.5f, false, 0.5f), (v.Volume, v.Muted, v.EffectiveVolume)));

        source.Mute = true;
        source.PlayOneShot(QuarterSecond);
        // The clip and both one-shots are still there because no frame has passed; the last one
        // started while muted and must match the others.
        Assert.Equal(3, Audio.Voices.Count);
        Assert.All(Audio.Voices, v => Assert.Equal((0.5f, true, 0f), (v.Volume, v.Muted, v.EffectiveVolume)));

        // Muted sounds still play out in time.
        Assert.True(source.IsPlaying);

        source.Mute = false;
        Assert.All(Audio.Voices, v => Assert.Equal(0.5f, v.EffectiveVolume));
    }

    [Theory]
    [InlineData("destroy object")]
    [InlineData("destroy source")]
    [InlineData("disable source")]
    [InlineData("deactivate object")]
    [InlineData("load another scene")]
    public void A_source_that_is_gone_or_switched_off_stops_its_sounds(string how)
    {
        engine.Runtime.Scenes.Register("empty", _ => { });
        // Looping, and stepping no frames below, rule out a natural end: the silence can come only
        // from the action in the switch.
        source.Loop = true;
        source.Play();
        source.PlayOneShot(QuarterSecond);

        switch (how)
        {
            case "destroy object": speaker.Destroy(); break;
            case "destroy source": source.Destroy(); break;
            case "disable source": source.Enabled = false; break;
            case "deactivate object": speaker.SetActive(false); break;
            default: engine.Runtime.Scenes.Load("empty"); break;
        }

        Assert.Empty(Audio.Voices);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_source_that_is_not_active_does_not_start_sounds()
    {
        // The capture has to be in place before the ignored calls, as their log line is checked
        // afterwards.
        using var log = new LogCapture();
        source.Enabled = false;

        source.Play();
        source.PlayOneShot(QuarterSecond);

        Assert.Empty(Audio.Voices);
        Assert.Contains(log.Sink.Messages(LogLevel.Info), m => m.Contains("'speaker' is not active: Play ignored", StringComparison.Ordinal));
    }

    [Fact]
    public void A_one_shot_without_a_clip_is_an_error_line_and_nothing_else()
    {
        using var log = new LogCapture();
        source.Play();

        source.PlayOneShot(null!);

        // The one voice left is the clip started above, which the failed call must not disturb.
        Assert.Single(Audio.Voices);
        Assert.Contains(log.Sink.Messages(LogLevel.Error), m => m.Contains("'speaker': PlayOneShot without a clip", StringComparison.Ordinal));
    }

    [Fact]
    public void Sounds_hold_while_the_application_is_in_the_background_and_go_on_when_it_is_back()
    {
        source.Play();
        engine.Step(1);
        engine.Backend.HeadlessWindow.IsHidden = true;
        engine.Step(10);

        AudioVoice voice = Assert.Single(Audio.Voices);
        Assert.Equal(0.125, voice.Position, 6);
        Assert.True(Audio.Suspended);

        engine.Backend.HeadlessWindow.IsHidden = false;
        // Two frames take the clip from the held 0.125 to 0.375, and the third ends it, so the ten
        // hidden frames counted for nothing.
        engine.Step(2);
        Assert.True(source.IsPlaying);
        engine.Step(1);
        Assert.False(source.IsPlaying);

        // Running in the background changes nothing out of sight: they hold there too.
        engine.Runtime.App.RunInBackground = true;
        source.Play();
        engine.Backend.HeadlessWindow.IsHidden = true;
        engine.Step(4);
        // Unlike Pause, being hidden leaves IsPlaying true, even though the position stays at 0.
        Assert.True(source.IsPlaying);
        Assert.Equal(0, Assert.Single(Audio.Voices).Position, 6);

        // In the background rung (another window in front) they play on.
        engine.Backend.HeadlessWindow.Activity = Wallmate.Engine.Backends.WindowActivity.Background;
        // Four frames are the whole clip, so it ends here only if every one of them advanced it.
        engine.Step(4);
        Assert.False(source.IsPlaying);
    }

}
