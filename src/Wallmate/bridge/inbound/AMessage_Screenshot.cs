/// <summary>
/// Host asks for a screenshot into a folder (ending with "/"); the scene side answers with the same id and
/// the path of the written picture.
/// </summary>
public sealed class AMessage_Screenshot : AMessageBase
{
    public string? path;

    public override void Revice(string json)
    {
        AMessage_Screenshot m = ToObject<AMessage_Screenshot>(json);
        GameEvent.TriggerEvent(new EventData(GameEventID.屏幕截图, m.path), true);
    }
}
