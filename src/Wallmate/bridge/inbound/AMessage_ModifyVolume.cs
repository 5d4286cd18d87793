/// <summary>Host sets music and sound volume in percent; applied on the main thread, no event.</summary>
public sealed class AMessage_ModifyVolume : AMessageBase
{
    public int volBgm;
    public int volAudio;

    public override void Revice(string json)
    {
        AMessage_ModifyVolume m = ToObject<AMessage_ModifyVolume>(json);
        GameEvent.HandleToMainThread(() =>
        {
            AudioManager.Instance.bgm.Volume = m.volBgm / 100f;
            AudioManager.Instance.sound.Volume = m.volAudio / 100f;
        });
    }
}
