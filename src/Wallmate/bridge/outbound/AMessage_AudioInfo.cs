/// <summary>The sounds the host may offer: every sound row whose model id is not -1.</summary>
public sealed class AMessage_AudioInfo : AMessageBase
{
    public InfoData[]? data;
    public int total;

    public override void Send()
    {
        Config_Player_Sound[]? rows = Common.ConfigManager.Instance.GetConfigAll<Config_Player_Sound>();
        // A null table ends the send before any field is set, while an empty table still goes out,
        // with total 0.
        if (rows is null)
        {
            Log.Error("sound list not sent: the sound table cannot be read");
            return;
        }

        msgID = (int)AMessageID.AudioInfo_U2A;
        // Rows stay in table order and those with ModelId -1 drop out, so ModelIds 2, -1, 5 give
        // two entries and total 2.
        data = [.. rows.Where(row => row.ModelId != -1).Select(row => new InfoData { id = row.ID, length = row.Length, name = row.Des })];
        total = data.Length;
        base.Send();
    }

    public sealed class InfoData
    {
        public int id;
        public double length;
        public string? name;
    }
}
