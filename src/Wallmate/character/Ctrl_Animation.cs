using Wallmate.Engine.Animation;
using Wallmate.Engine.Audio;

/// <summary>
/// Resolves every play-motion request (from the host, the idle timer or a touch) into a clip request, a
/// sound request to the host and the motion-playing announcement that the idle and touch controllers time
/// themselves by. It keeps no state between requests. The voice's clip, loaded only to open its bundle on
/// the host's side, also drives the mouth through the <see cref="VoiceLipSync"/> it puts on its object.
/// </summary>
public sealed class Ctrl_Animation : Component
{
    /// <summary>The character's own animation driver; without one no clip is requested.</summary>
    public AnimationDriver? animator;

    private readonly Action<IEventData> onPlayAnim;
    private VoiceLipSync? lipSync;

    public Ctrl_Animation()
    {
        onPlayAnim = OnEvent_PlayAnim;
    }

    /// <summary>Picks a position in a list of several entries; replaceable so that a test can load the dice.</summary>
    internal Func<int, int> Pick { get; set; } = Random.Shared.Next;

    public void OnEvent_PlayAnim(IEventData evt)
    {
        if (evt.GetData() is not int[] { Length: 2 } request)
        {
            Log.Error("Ctrl_Animation: 播放动画 wants two whole numbers (type, id), got " + Describe(evt.GetData()));
            return;
        }

        int type = request[0];
        int id = request[1];
        Config_Player_Sound? sound;
        switch (type)
        {
            case 1:
            case 2:
                Config_Player_Motion? motion = ConfigManager.Instance.GetConfigByID<Config_Player_Motion>(id);
                if (motion is null)
                {
                    return;
                }

                // A newer motion cuts the voice the mouth was following, whether or not a sound comes with it.
                lipSync?.Silence();
                PlayAnim(motion.ResName);
                List<int> soundIds = motion.SoundId;
                if (soundIds.Count == 0)
                {
                    Log.Error($"Ctrl_Animation: motion {id} names no sound");
                    return;
                }

                int soundId = soundIds.Count >= 2 ? soundIds[Pick(soundIds.Count)] : soundIds[0];
                sound = ConfigManager.Instance.GetConfigByID<Config_Player_Sound>(soundId);
                if (sound is null)
                {
                    return;
                }

                RequestSound(sound);
                break;
            case 0:
                sound = ConfigManager.Instance.GetConfigByID<Config_Player_Sound>(id);
                if (sound is null)
                {
                    return;
                }

                lipSync?.Silence();
                RequestSound(sound);
                Config_Player_Motion? played = ConfigManager.Instance.GetConfigByID<Config_Player_Motion>(sound.MotionId);
                if (played is null)
                {
                    return;
                }

                PlayAnim(played.ResName);
                break;
            default:
                return;
        }

        GameEvent.TriggerEvent(new EventData(GameEventID.动作播放中, new object[] { sound.Length, sound.ResName, sound.ID, type == 2 }), true);
    }

    /// <summary>Asks the clip player for <paramref name="paramName"/>, if the character has an animation driver.</summary>
    public void PlayAnim(string paramName)
    {
        if (animator is not null)
        {
            GameEvent.TriggerEvent(new EventData(GameEventID.播放Rigmo动画, paramName), true);
        }
    }

    protected override void OnCreated()
    {
        animator = SceneObject.GetComponent<AnimationDriver>();
        lipSync = SceneObject.GetComponent<VoiceLipSync>() ?? SceneObject.AddComponent<VoiceLipSync>();
        GameEvent.AddListener(GameEventID.播放动画, onPlayAnim);
    }

    protected override void OnDestroyed() => GameEvent.RemoveListener(GameEventID.播放动画, onPlayAnim);

    // The host plays the sound; the clip is loaded so its bundle is opened (or its absence logged) here, and
    // the mouth follows it from the moment the host is asked.
    private void RequestSound(Config_Player_Sound sound)
    {
        AudioClip? clip = AssetsManager.Load<AudioClip>(sound.BundleName, sound.ResName);
        new AMessage_PlayAudio(AMessage_PlayAudio.AudioType.Sound, AMessage_PlayAudio.ActionType.Play, sound.ResName).Send();
        lipSync?.Speak(clip);
    }

    private static string Describe(object? data) => data is null ? "nothing" : data.GetType().Name;
}
