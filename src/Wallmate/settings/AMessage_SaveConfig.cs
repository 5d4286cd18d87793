/// <summary>The whole settings record, as text, sent to the host that keeps the stored copy.</summary>
public sealed class AMessage_SaveConfig : AMessageBase
{
    public string? config;

    public override void Send()
    {
        msgID = (int)AMessageID.SaveConfig_U2A;
        config = AppConfig.ToJson();
        base.Send();
    }
}
