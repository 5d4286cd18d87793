/// <summary>Host mutes or unmutes the sound source.</summary>
public sealed class AMessage_Mute : AMessageBase
{
    public bool isMute;

    public override void Revice(string json)
    {
        AMessage_Mute m = ToObject<AMessage_Mute>(json);
        GameEvent.TriggerEvent(new EventData(GameEventID.静音, m.isMute), true);
    }
}
