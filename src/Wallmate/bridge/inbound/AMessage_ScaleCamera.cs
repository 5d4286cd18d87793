/// <summary>Host asks for a focus zoom; the value travels on unread.</summary>
public sealed class AMessage_ScaleCamera : AMessageBase
{
    public string? scaleValue;

    public override void Revice(string json)
    {
        AMessage_ScaleCamera m = ToObject<AMessage_ScaleCamera>(json);
        GameEvent.TriggerEvent(new EventData(GameEventID.缩放相机, m.scaleValue), true);
    }
}
