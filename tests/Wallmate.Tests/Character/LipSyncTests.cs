/*
 * Checks that a character's mouth opening follows the loudness of the voice being played. The
 * first test measures LoudnessEnvelope on a generated clip; the others run a CharacterStage frame
 * by frame and read MouthOpenY after a Step. Volume and mute are set on the shared
 * AudioManager.Instance, once the stage has been built.
 */
using Wallmate.Engine.Audio;
using Wallmate.Tests.Support;

namespace Wallmate.Tests.Character;

public sealed class LipSyncTests
{
    // 5004 (nod) keys no mouth opening of its own, so the mouth shows the voice alone; its sound 4002 is a02.
    private const int NodSound = 4002;

    [Fact]
    public void The_envelope_is_high_where_the_voice_is_loud_and_shut_where_it_is_silent()
    {
        // Loud, silent, quiet, each a quarter of a second.
        AudioClip clip = AudioClip.FromBytes("talk", Wav(22050, (0.25, 0.8), (0.25, 0.0), (0.25, 0.2)));

        LoudnessEnvelope envelope = LoudnessEnvelope.For(clip);

        Assert.Same(envelope, LoudnessEnvelope.For(clip));
        // Three quarters of a second gives 45 values, so the envelope holds 60 a second, the same
        // rate as the frames in the stage tests.
        Assert.Equal(45, envelope.Count);
        Assert.InRange(envelope.At(0.1f), 0.95f, 1f);
        Assert.Equal(0f, envelope.At(0.35f));
        Assert.InRange(envelope.At(0.6f), 0.2f, 0.6f);
        // Times outside the clip read as zero: 0.8 s lies past its 0.75 s, and -1 must not fall
        // back to the loud first value.
        Assert.Equal(0f, envelope.At(0.8f));
        Assert.Equal(0f, envelope.At(-1f));
    }

    [Fact]
    public void While_a_voice_plays_the_mouth_follows_its_envelope_at_the_voice_volume_and_closes_at_its_end()
    {
        using var stage = new CharacterStage(idle: false);
        AudioManager.Instance.sound.Volume = 0.5f;
        stage.Step();
        AudioClip voice = stage.Side.Runtime.Resources.Load<AudioClip>("BundleRes/Audio/a02")!;
        LoudnessEnvelope envelope = LoudnessEnvelope.For(voice);

        stage.Request(0, NodSound);
        var mouth = new List<float>();
        var expected = new List<float>();
        // Ten frames are run beyond the voice's length, so the closing of the mouth is recorded
        // too.
        for (int frame = 0; frame < (int)(voice.Length * 60) + 10; frame++)
        {
            stage.Step();
            mouth.Add(stage.Rig.Instance!.GetParameter("MouthOpenY"));
            // The first Step after the request is compared with envelope time 0, so a mouth that
            // lags by frames drifts from the curve and fails.
            expected.Add(envelope.At(frame / 60f) * 0.5f);
        }

        Assert.All(mouth.Zip(expected), pair => Assert.Equal(pair.Second, pair.First, 0.001f));
        Assert.Contains(mouth, m => m > 0.3f);
        // Leaving out the last 12 frames drops the closed tail, so this shut mouth has to come
        // from a pause inside the voice.
        Assert.Contains(mouth.Take(mouth.Count - 12), m => m < 0.02f);
        Assert.All(mouth.TakeLast(8), m => Assert.Equal(0f, m));
    }

    [Fact]
    public void A_muted_voice_keeps_the_mouth_shut_and_unmuting_opens_it_again()
    {
        using var stage = new CharacterStage(idle: false);
        AudioManager.Instance.sound.Mute = true;
        stage.Step();

        stage.Request(0, NodSound);
        var muted = new List<float>();
        for (int frame = 0; frame < 50; frame++)
        {
            stage.Step();
            muted.Add(stage.Rig.Instance!.GetParameter("MouthOpenY"));
        }

        // No new request is made here: the mouth can open again only because the muted voice kept
        // running.
        AudioManager.Instance.sound.Mute = false;
        var heard = new List<float>();
        for (int frame = 0; frame < 30; frame++)
        {
            stage.Step();
            heard.Add(stage.Rig.Instance!.GetParameter("MouthOpenY"));
        }

        Assert.All(muted, m => Assert.Equal(0f, m));
        Assert.Contains(heard, m => m > 0.3f);
    }

    [Fact]
    public void A_newer_motion_without_a_voice_and_a_pause_close_the_mouth_at_once()
    {
        // 5999 plays nod with a sound row that is missing: the clip is cut, no new voice comes.
        string motions = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources/BundleRes/Config/Config_Player_Motion.csv")).TrimEnd() + "\r\n5999,nod,0,4999,2,1.8,x\r\n";
        using var stage = new CharacterStage(motionTable: motions, idle: false);
        stage.Step();
        VoiceLipSync lips = stage.Character.GetComponent<VoiceLipSync>()!;

        // Both cuts share one stage, and the voice is requested anew before each. The pause comes
        // last because nothing here lifts it again.
        foreach (Action cut in new Action[]
        {
            () => stage.Request(1, 5999),
            () => GameEvent.TriggerEvent(new EventData(GameEventID.应用暂停状态, true), true),
        })
        {
            stage.Request(0, NodSound);
            stage.Step(20);
            Assert.True(lips.IsSpeaking);

            cut();
            stage.Step();

            Assert.False(lips.IsSpeaking);
            Assert.Equal(0f, stage.Rig.Instance!.GetParameter("MouthOpenY"));
        }
    }

    private static byte[] Wav(int rate, params (double Seconds, double Amplitude)[] parts) =>
        new WavBytes { SampleRate = rate, Tone = parts }.ToArray();
}
