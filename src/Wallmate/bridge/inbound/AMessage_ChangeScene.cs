/// <summary>Host switches the scene and hands over its stored settings text.</summary>
public sealed class AMessage_ChangeScene : AMessageBase
{
    public string? sceneName;
    public string? config;
}
