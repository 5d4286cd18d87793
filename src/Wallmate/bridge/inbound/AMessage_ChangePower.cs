/// <summary>Host tells the charging state to show.</summary>
public sealed class AMessage_ChangePower : AMessageBase
{
    public int chargeType;

    public override void Revice(string json)
    {
        AMessage_ChangePower m = ToObject<AMessage_ChangePower>(json);
        GameEvent.TriggerEvent(new EventData(GameEventID.切换充电模式, m.chargeType), true);
    }
}
