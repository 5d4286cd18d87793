using Wallmate.Rig.Components;
using Wallmate.Rig.Motion;

/// <summary>
/// The clip player: keeps the breathing clip "huxi" running between motions and plays each requested clip
/// once, cutting whatever plays. A request is queued and the playing clip is sped up so that it ends within
/// the next frame; the motion controller's end callback then starts the queued clip (or breathing again).
/// The rig blends the cut, so the pose never jumps. Clips load from their own bundles, once each.
/// </summary>
public sealed class Ctrl_AnimationPlay : Component
{
    public const string BreathingClip = "huxi";

    /// <summary>The rig's motion controller on the character.</summary>
    public MotionController? motionController;

    /// <summary>Clip names waiting to start; the newest request replaces any that has not started yet.</summary>
    public readonly Queue<string> animQueue = new();

    /// <summary>Every clip looked up so far, null for one that could not be loaded.</summary>
    public readonly Dictionary<string, MotionClip?> clipDic = new(StringComparer.Ordinal);

    private const float CutSpeed = 10000f;

    private readonly Action<IEventData> onPlayAnim;
    private readonly Action<IEventData> onPause;
    private readonly Action<float> playFormQueue;
    private bool breathingMissingReported;
    private bool started;

    public Ctrl_AnimationPlay()
    {
        onPlayAnim = OnEvent_PlayAnim;
        onPause = OnEvent_Pause;
        playFormQueue = PlayFormQueue;
    }

    public void OnEvent_PlayAnim(IEventData evt)
    {
        if (evt.GetData() is string clipName)
        {
            StartPlay(clipName);
        }
        else
        {
            Log.Error("Ctrl_AnimationPlay: 播放Rigmo动画 wants a clip name");
        }
    }

    /// <summary>Whatever the payload: back to breathing, and the scene's own sound source stops.</summary>
    public void OnEvent_Pause(IEventData evt)
    {
        StartPlay(BreathingClip);
        AudioManager.Instance.StopSound();
    }

    /// <summary>Queues <paramref name="animName"/> and cuts the playing clip, whose end starts it.</summary>
    public void StartPlay(string animName)
    {
        animQueue.Clear();
        animQueue.Enqueue(animName);
        if (motionController is null)
        {
            return;
        }

        motionController.OnClipEnd = playFormQueue;
        if (started && !motionController.IsPlaying(0))
        {
            // Nothing plays whose end could start the request (the breathing clip is missing and the last
            // motion is over): start it now rather than never.
            PlayFormQueue(0f);
            return;
        }

        motionController.SetStateSpeed(0, CutSpeed);
    }

    /// <summary>The end callback: starts the queued clip, or the breathing clip when none is queued or it cannot be loaded.</summary>
    public void PlayFormQueue(float v)
    {
        if (motionController is null)
        {
            return;
        }

        motionController.OnClipEnd = playFormQueue;
        MotionClip? clip = animQueue.TryDequeue(out string? name) ? GetClip(name) : null;
        clip ??= GetClip(BreathingClip);
        if (clip is null)
        {
            // Nothing to hand the controller: what played last fades out and the character rests.
            if (!breathingMissingReported)
            {
                breathingMissingReported = true;
                Log.Error($"Ctrl_AnimationPlay: the breathing clip '{BreathingClip}' cannot be loaded; the character rests between motions");
            }

            return;
        }

        motionController.StopAll();
        motionController.Play(clip, 0, MotionPriority.Force, false, 1f);
    }

    /// <summary>The clip from the bundle "BundleRes.Animation." + name, looked up once; a failure is remembered.</summary>
    public MotionClip? GetClip(string clipName)
    {
        if (clipDic.TryGetValue(clipName, out MotionClip? known))
        {
            return known;
        }

        MotionClip? clip = BundleNames.IsUsable(clipName, "clip name") ? AssetsManager.Load<MotionClip>("BundleRes.Animation." + clipName, clipName) : null;
        clipDic[clipName] = clip;
        return clip;
    }

    protected override void OnCreated()
    {
        GameEvent.AddListener(GameEventID.播放Rigmo动画, onPlayAnim);
        GameEvent.AddListener(GameEventID.应用暂停状态, onPause);
        motionController = SceneObject.GetComponent<MotionController>() ?? SceneObject.AddComponent<MotionController>();
        motionController.OnClipEnd = playFormQueue;
    }

    protected override void OnFirstFrame()
    {
        started = true;
        PlayFormQueue(0f);
    }

    protected override void OnDestroyed()
    {
        GameEvent.RemoveListener(GameEventID.播放Rigmo动画, onPlayAnim);
        GameEvent.RemoveListener(GameEventID.应用暂停状态, onPause);
        if (motionController is not null && ReferenceEquals(motionController.OnClipEnd, playFormQueue))
        {
            motionController.OnClipEnd = null;
        }
    }
}
