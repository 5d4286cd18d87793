/// <summary>Host turns idle motions on or off.</summary>
public sealed class AMessage_IsPlayIdle : AMessageBase
{
    public bool isPlayIdle;

    public override void Revice(string json)
    {
        AMessage_IsPlayIdle m = ToObject<AMessage_IsPlayIdle>(json);
        GameEvent.TriggerEvent(new EventData(GameEventID.是否播放待机, m.isPlayIdle), true);
    }
}
