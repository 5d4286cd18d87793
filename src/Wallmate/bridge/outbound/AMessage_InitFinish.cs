/// <summary>Tells the host the scene side has started; the host answers with the scene to show.</summary>
public sealed class AMessage_InitFinish : AMessageBase
{
    public AMessage_InitFinish() => msgID = (int)AMessageID.InitFinish_U2A;
}
