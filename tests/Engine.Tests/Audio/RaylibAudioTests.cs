using Wallmate.Engine.Audio;
using Wallmate.Engine.Backends;
using Wallmate.Engine.Headless;
using Wallmate.Engine.Logging;
using Wallmate.Engine.Raylib;

namespace Wallmate.Engine.Tests.Audio;

/// <summary>
/// raylib's audio device needs no window, so it is opened here directly. Where the machine has no sound card
/// (CI) this checks that it runs on silently; where it has one, the same steps really play, muted.
/// </summary>
public sealed class RaylibAudioTests
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures");

    [Fact]
    public void The_raylib_device_keeps_the_same_voice_state_as_headless_with_or_without_a_sound_card()
    {
        var log = new MemoryLogSink();
        List<string> heard;
        bool audible;
        using (Log.AddScopedSink(log))
        using (var device = new RaylibAudio())
        {
            audible = device.IsAudible;
            heard = Script(device);
        }

        List<string> expected = Script(new HeadlessAudio());

        Assert.Equal(expected, heard);
        int notices = log.Messages(LogLevel.Warning).Count(m => m.Contains("no audio device: sound is off", StringComparison.Ordinal));
        Assert.Equal(audible ? 0 : 1, notices);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    /// <summary>Plays clips of every format through the device's whole surface and notes the states frame by frame.</summary>
    private static List<string> Script(IAudioDevice device)
    {
        AudioClip wav = AudioClip.FromBytes("wav", WavBytes.Of(0.25f, 22050));
        AudioClip mp3 = AudioClip.FromFile(Path.Combine(Fixtures, "tone.mp3"));
        AudioClip ogg = AudioClip.FromFile(Path.Combine(Fixtures, "tone.ogg"));
        var states = new List<string>();
        AudioVoiceId[] voices =
        [
            device.Play(wav, loop: false, 0.5f, muted: true),
            device.Play(wav, loop: false, 0.5f, muted: true),
            device.Play(mp3, loop: false, 1f, muted: true),
            device.Play(ogg, loop: true, 1f, muted: true),
        ];
        for (int frame = 0; frame < 40; frame++)
        {
            switch (frame)
            {
                case 2: device.Pause(voices[2]); break;
                case 6: device.Resume(voices[2]); break;
                case 8: device.SetVolume(voices[3], 0.25f, muted: true); break;
                case 10: device.Suspended = true; break;
                case 14: device.Suspended = false; break;
                case 30: device.SetLoop(voices[3], false); break;
                case 36: device.Stop(voices[3]); break;
            }

            device.Advance(1 / 30f);
            states.Add(string.Join(' ', voices.Select(v => device.GetState(v))));
        }

        return states;
    }
}
