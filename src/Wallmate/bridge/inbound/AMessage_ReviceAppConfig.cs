/// <summary>Host hands over its stored settings text.</summary>
public sealed class AMessage_ReviceAppConfig : AMessageBase
{
    public string? config;
}
