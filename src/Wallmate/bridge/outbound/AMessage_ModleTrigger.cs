/// <summary>Tells the host which touch reaction started: the trigger row, the sound, the friend value, the part and its length.</summary>
public sealed class AMessage_ModleTrigger : AMessageBase
{
    public int touchMotionId;
    public int soundId;
    public int friendValue;
    public string? partName;
    public double length;

    public override void Send()
    {
        msgID = (int)AMessageID.ModleTrigger_U2A;
        base.Send();
    }
}
