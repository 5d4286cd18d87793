/// <summary>Host switches the scene and hands over its stored settings text, which is installed first.</summary>
public sealed class AMessage_ChangeScene : AMessageBase
{
    public string? sceneName;
    public string? config;

    public override void Revice(string json)
    {
        AMessage_ChangeScene m = ToObject<AMessage_ChangeScene>(json);
        GameEvent.HandleToMainThread(() => AppConfig.FromJson(m.config));
        GameEvent.TriggerEvent(new EventData(GameEventID.切换场景, m.sceneName), true);
    }
}
