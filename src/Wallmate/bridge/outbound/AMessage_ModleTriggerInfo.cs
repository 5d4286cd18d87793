/// <summary>The touch triggers and the first friend value of each.</summary>
public sealed class AMessage_ModleTriggerInfo : AMessageBase
{
    public InfoData[]? data;
    public int total;

    public override void Send()
    {
        Config_Player_Trigger[]? rows = Common.ConfigManager.Instance.GetConfigAll<Config_Player_Trigger>();
        if (rows is null)
        {
            Log.Error("trigger list not sent: the trigger table cannot be read");
            return;
        }

        msgID = (int)AMessageID.ModleTriggerInfo_U2A;
        // Only the first element of FriendValue goes out, so a row holding 5, 8 sends 5. Each row
        // needs at least one element: indexing an empty one throws before base.Send, and the host
        // gets no list.
        data = [.. rows.Select(row => new InfoData { id = row.ID, friendValue = row.FriendValue[0] })];
        total = data.Length;
        base.Send();
    }

    public sealed class InfoData
    {
        public int id;
        public int friendValue;
    }
}
