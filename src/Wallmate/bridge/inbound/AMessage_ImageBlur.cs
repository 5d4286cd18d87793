/// <summary>Host turns the screen blur on or off.</summary>
public sealed class AMessage_ImageBlur : AMessageBase
{
    public bool isOpen;

    public override void Revice(string json)
    {
        AMessage_ImageBlur m = ToObject<AMessage_ImageBlur>(json);
        GameEvent.TriggerEvent(new EventData(GameEventID.屏幕模糊, m.isOpen), true);
    }
}
