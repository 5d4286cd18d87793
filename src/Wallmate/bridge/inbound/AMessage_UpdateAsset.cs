/// <summary>Host tells the folder in which it keeps hot-updated assets.</summary>
public sealed class AMessage_UpdateAsset : AMessageBase
{
    public string? bundlePath;
}
