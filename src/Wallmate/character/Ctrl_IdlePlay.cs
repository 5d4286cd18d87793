/// <summary>
/// Keeps the character from standing still: after a quiet period it asks for one of the built-in idle
/// motions. Every motion that starts (whoever asked for it) restarts the quiet period, which then lasts the
/// motion's sound plus <see cref="intervalTime"/>. With idle motions switched off the timer still runs.
/// </summary>
public sealed class Ctrl_IdlePlay : Component
{
    /// <summary>The idle motions, rows of the motion table.</summary>
    public int[] motionIds = [];

    /// <summary>Seconds of quiet after a motion's sound.</summary>
    public float intervalTime = 10f;

    /// <summary>Seconds from the last reset to the next idle motion.</summary>
    public float waitTime = 10f;

    /// <summary>Seconds since the last reset.</summary>
    public float time;

    /// <summary>Whether idle motions are asked for.</summary>
    public bool isIdle = true;

    private readonly Action<IEventData> onMotionPlaying;
    private readonly Action<IEventData> onIsPlayIdle;

    public Ctrl_IdlePlay()
    {
        onMotionPlaying = OnEvent_MotionPlaying;
        onIsPlayIdle = OnEvent_IsPlayIdle;
    }

    /// <summary>Picks an index below the count; replaceable so that a test can load the dice.</summary>
    internal Func<int, int> Pick { get; set; } = Random.Shared.Next;

    /// <summary>Asks for a random idle motion, unless idle motions are off.</summary>
    public void PlayIdle()
    {
        if (!isIdle || motionIds.Length == 0)
        {
            return;
        }

        int motion = motionIds[Pick(motionIds.Length)];
        GameEvent.TriggerEvent(new EventData(GameEventID.播放动画, new[] { 1, motion }), true);
    }

    public void OnEvent_MotionPlaying(IEventData evt)
    {
        if (!MotionPlaying.TryRead(evt, out MotionPlaying playing))
        {
            return;
        }

        time = 0f;
        waitTime = intervalTime + playing.Length;
    }

    public void OnEvent_IsPlayIdle(IEventData evt)
    {
        if (evt.GetData() is bool on)
        {
            isIdle = on;
        }
        else
        {
            Log.Error("Ctrl_IdlePlay: 是否播放待机 wants true or false");
        }
    }

    protected override void OnCreated()
    {
        motionIds = [5000, 5001, 5002];
        GameEvent.AddListener(GameEventID.动作播放中, onMotionPlaying);
        GameEvent.AddListener(GameEventID.是否播放待机, onIsPlayIdle);
    }

    protected override void OnDestroyed()
    {
        GameEvent.RemoveListener(GameEventID.动作播放中, onMotionPlaying);
        GameEvent.RemoveListener(GameEventID.是否播放待机, onIsPlayIdle);
    }

    protected override void OnFrame()
    {
        time += Runtime.Time.DeltaTime;
        if (time >= waitTime)
        {
            time = 0f;
            PlayIdle();
        }
    }
}
