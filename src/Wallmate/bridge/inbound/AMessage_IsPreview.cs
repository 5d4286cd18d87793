/// <summary>Host tells whether the wallpaper is in its preview.</summary>
public sealed class AMessage_IsPreview : AMessageBase
{
    public bool isPreview;

    public override void Revice(string json)
    {
        AMessage_IsPreview m = ToObject<AMessage_IsPreview>(json);
        GameEvent.TriggerEvent(new EventData(GameEventID.壁纸预览状态, m.isPreview), true);
    }
}
