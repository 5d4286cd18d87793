/// <summary>Host switches the background picture of the named scene.</summary>
public sealed class AMessage_ModifyBackground : AMessageBase
{
    public string? sceneName;
    public int bgId;

    public override void Revice(string json)
    {
        AMessage_ModifyBackground m = ToObject<AMessage_ModifyBackground>(json);
        GameEvent.TriggerEvent(new EventData(GameEventID.切换背景图, new object?[] { m.sceneName, m.bgId }), true);
    }
}
