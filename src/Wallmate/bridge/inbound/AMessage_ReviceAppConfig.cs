/// <summary>Host hands over its stored settings text: installed first, then announced as received.</summary>
public sealed class AMessage_ReviceAppConfig : AMessageBase
{
    public string? config;

    public override void Revice(string json)
    {
        AMessage_ReviceAppConfig m = ToObject<AMessage_ReviceAppConfig>(json);
        GameEvent.HandleToMainThread(() => AppConfig.FromJson(m.config));
        GameEvent.TriggerEvent(new EventData(GameEventID.接收配置存档, m.config), true);
    }
}
