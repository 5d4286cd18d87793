/// <summary>
/// The base of every host message record: one JSON object with "msgID" and the record's public fields.
/// Outbound records fill their fields and <see cref="Send"/>; inbound records read the text in <see cref="Revice"/>.
/// </summary>
public class AMessageBase
{
    public int msgID;

    /// <summary>Writes this record as JSON and hands the text to the host bridge.</summary>
    public virtual void Send() => AndroidUtils.Instance.SendToAndroid(ToJson());

    /// <summary>Takes a received message's whole text. The base does nothing.</summary>
    public virtual void Revice(string json)
    {
    }

    public string ToJson() => JsonMapper.ToJson(this);

    /// <summary>Parses text into a new record of class T; throws <see cref="JsonMapperException"/> for unreadable text.</summary>
    public static T ToObject<T>(string json)
        where T : new() => JsonMapper.FromJson<T>(json);
}
