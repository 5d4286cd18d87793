/// <summary>Host tells the folder in which it keeps hot-updated assets; stored (and sent back) on the main thread.</summary>
public sealed class AMessage_UpdateAsset : AMessageBase
{
    public string? bundlePath;

    public override void Revice(string json)
    {
        AMessage_UpdateAsset m = ToObject<AMessage_UpdateAsset>(json);
        GameEvent.HandleToMainThread(() => AppConfig.AndroidAssetDataPath = m.bundlePath ?? string.Empty);
    }
}
