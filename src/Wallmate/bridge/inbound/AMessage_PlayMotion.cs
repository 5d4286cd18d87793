/// <summary>Host asks for a motion: type 0 names a sound row, 1 and 2 a motion row.</summary>
public sealed class AMessage_PlayMotion : AMessageBase
{
    public int type;
    public int motionId;

    public override void Revice(string json)
    {
        AMessage_PlayMotion m = ToObject<AMessage_PlayMotion>(json);
        GameEvent.TriggerEvent(new EventData(GameEventID.播放动画, new[] { m.type, m.motionId }), true);
    }
}
