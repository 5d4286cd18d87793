/// <summary>Host has set the live wallpaper.</summary>
public sealed class AMessage_SetWallpaperSucces : AMessageBase
{
    public override void Revice(string json)
    {
        // The message carries nothing to read.
        GameEvent.TriggerEvent(new EventData(GameEventID.设置壁纸成功, null), true);
    }
}
