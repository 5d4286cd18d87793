/// <summary>Host sets music and sound volume in percent.</summary>
public sealed class AMessage_ModifyVolume : AMessageBase
{
    public int volBgm;
    public int volAudio;
}
