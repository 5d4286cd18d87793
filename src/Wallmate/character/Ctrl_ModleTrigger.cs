using System.Numerics;
using Wallmate.Engine.Physics2D;
using Wallmate.Engine.Rendering;
using Wallmate.Rig.Components;

/// <summary>
/// Turns a touched area of the character into a motion from the trigger table. While any motion's sound
/// lasts, touches are locked and the gaze stops following; a touch motion is reported to the host. A tap
/// the lock turns away still gets a small sign that the character noticed: a blink and a glance at the
/// tap, with no motion and no message. When created it makes sure the main camera casts pointer rays, so
/// that taps reach the touch areas.
/// </summary>
public sealed class Ctrl_ModleTrigger : Component
{
    /// <summary>The head's trigger row, whose motions play in table order rather than at random.</summary>
    public const int HeadTriggerId = 6000;

    /// <summary>How long the gaze stays on a tap the lock turned away.</summary>
    public const float GlanceSeconds = 0.6f;

    /// <summary>The countdown to the lock's release is running.</summary>
    public bool timeClock;

    /// <summary>Touches are ignored while set.</summary>
    public bool triggerLock;

    /// <summary>Seconds until the lock is released.</summary>
    public float waitTime;

    /// <summary>The trigger row of the last accepted touch.</summary>
    public int triggerId;

    /// <summary>The friend value paired with the motion of the last accepted touch.</summary>
    public int friendValue;

    /// <summary>Where the next head motion is in the head row.</summary>
    public int motionIdIndex;

    // Set when this controller asks for a touch motion and cleared by the next motion that starts: only the
    // motion a touch asked for is reported, not one the host plays with the same request type.
    private bool touchAsked;

    /// <summary>The character's gaze-follow controller, or null.</summary>
    public GazeController? lookController;

    private readonly Action<IEventData> onModleTrigger;
    private readonly Action<IEventData> onMotionPlaying;

    public Ctrl_ModleTrigger()
    {
        onModleTrigger = OnEvent_ModleTrigger;
        onMotionPlaying = OnEvent_MotionPlaying;
    }

    /// <summary>Picks a position in a list of several motions; replaceable so that a test can load the dice.</summary>
    internal Func<int, int> Pick { get; set; } = Random.Shared.Next;

    /// <summary>Handles 角色触发: the touched area's trigger row (head 6000, belly 6001, thigh 6002, chest 6003, arm 6004).</summary>
    public void OnEvent_ModleTrigger(IEventData evt)
    {
        int row = evt.GetData() switch
        {
            TriggerTag.头部 => HeadTriggerId,
            TriggerTag.胸部 => 6003,
            TriggerTag.手臂 => 6004,
            TriggerTag.腹部 => 6001,
            TriggerTag.大腿 => 6002,
            _ => 0,
        };
        if (row != 0)
        {
            PlayTriggerMotion(row);
        }
    }

    /// <summary>Chooses and asks for the touch motion of a trigger row, unless touches are locked.</summary>
    public void PlayTriggerMotion(int triggerId)
    {
        Log.Info("triggerLock:" + triggerLock);
        if (triggerLock)
        {
            Notice();
            return;
        }

        triggerLock = true;
        Config_Player_Trigger? row = ConfigManager.Instance.GetConfigByID<Config_Player_Trigger>(triggerId);
        if (row is null)
        {
            return;
        }

        List<int> motions = row.MotionId;
        List<int> friends = row.FriendValue;
        int position = 0;
        if (triggerId == HeadTriggerId)
        {
            // The head plays its motions in table order, round and round.
            position = motionIdIndex < motions.Count ? motionIdIndex : 0;
            motionIdIndex = position + 1;
        }
        else
        {
            // Any other area draws, and makes the next head touch start the head's sequence again.
            if (motions.Count >= 2)
            {
                position = Pick(motions.Count);
            }

            motionIdIndex = 0;
        }

        if (position >= motions.Count || position >= friends.Count)
        {
            // The lock stays until the next motion starts its countdown.
            Log.Error($"Ctrl_ModleTrigger: trigger row {triggerId} has no motion with a friend value at position {position}");
            return;
        }

        this.triggerId = triggerId;
        friendValue = friends[position];
        touchAsked = true;
        GameEvent.TriggerEvent(new EventData(GameEventID.播放动画, new[] { 2, motions[position] }), true);
    }

    /// <summary>Any motion that starts locks touches for its sound's length and pauses the gaze; the motion of a touch is reported to the host.</summary>
    public void OnEvent_MotionPlaying(IEventData evt)
    {
        if (!MotionPlaying.TryRead(evt, out MotionPlaying playing))
        {
            return;
        }

        timeClock = true;
        triggerLock = true;
        waitTime = playing.Length;
        if (lookController is not null)
        {
            lookController.Following = false;
        }

        bool asked = touchAsked;
        touchAsked = false;
        if (playing.FromTouch && asked)
        {
            new AMessage_ModleTrigger
            {
                touchMotionId = triggerId,
                length = waitTime,
                friendValue = friendValue,
                partName = playing.SoundName,
                soundId = playing.SoundId,
            }.Send();
        }
    }

    protected override void OnCreated()
    {
        if (Camera.Main is { } camera && camera.SceneObject.GetComponent<PointerHitCaster>() is null)
        {
            camera.SceneObject.AddComponent<PointerHitCaster>();
        }

        lookController = SceneObject.GetComponent<GazeController>();
        GameEvent.AddListener(GameEventID.角色触发, onModleTrigger);
        GameEvent.AddListener(GameEventID.动作播放中, onMotionPlaying);
    }

    protected override void OnDestroyed()
    {
        GameEvent.RemoveListener(GameEventID.角色触发, onModleTrigger);
        GameEvent.RemoveListener(GameEventID.动作播放中, onMotionPlaying);
    }

    protected override void OnFrame()
    {
        if (!timeClock)
        {
            return;
        }

        waitTime -= Runtime.Time.DeltaTime;
        if (waitTime <= 0f)
        {
            timeClock = false;
            triggerLock = false;
            if (lookController is not null)
            {
                lookController.Following = true;
            }
        }
    }

    // A turned-away tap: blink, and look briefly at where the finger lifted (the tap is delivered in the
    // frame it ends, so that touch is still in this frame's input).
    private void Notice()
    {
        RigModelComponent? rig = SceneObject.GetComponent<RigModelComponent>();
        rig?.Instance?.Blink();
        if (lookController is null || TapPoint() is not { } screen || Camera.Main is not { } camera
            || SceneObject.GetComponent<RigRenderer>() is not { } renderer)
        {
            return;
        }

        Vector3 world = camera.ScreenToWorld(new Vector3(screen, -camera.Transform.Position.Z));
        Vector2 model = renderer.WorldToModel(world);
        lookController.Glance(model.X, model.Y, GlanceSeconds);
    }

    private Vector2? TapPoint()
    {
        foreach (Touch touch in Runtime.Input.Touches)
        {
            if (touch.Phase == TouchPhase.Ended)
            {
                return touch.Position;
            }
        }

        return null;
    }
}
