/// <summary>Host sends the wallpaper's background picture as Base64 text of an encoded image.</summary>
public sealed class AMessage_WallpaperBackground : AMessageBase
{
    public string? image;

    public override void Revice(string json)
    {
        AMessage_WallpaperBackground m = ToObject<AMessage_WallpaperBackground>(json);
        GameEvent.TriggerEvent(new EventData(GameEventID.设置壁纸背景, m.image), true);
    }
}
