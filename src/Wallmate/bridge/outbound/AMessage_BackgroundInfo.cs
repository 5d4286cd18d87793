/// <summary>The backgrounds the host may offer, from the background table.</summary>
public sealed class AMessage_BackgroundInfo : AMessageBase
{
    public InfoData[]? data;
    public int total;

    public override void Send()
    {
        Config_Background[]? rows = Common.ConfigManager.Instance.GetConfigAll<Config_Background>();
        if (rows is null)
        {
            Log.Error("background list not sent: the background table cannot be read");
            return;
        }

        // msgID stays 0 until this line runs, so ToJson called without Send would carry msgID 0.
        msgID = (int)AMessageID.BackgroundInfo_U2A;
        data = [.. rows.Select(row => new InfoData { id = row.ID, name = row.Des })];
        total = data.Length;
        // The base serializes the public fields as they stand, so msgID, data and total must be
        // filled before this call.
        base.Send();
    }

    public sealed class InfoData
    {
        public int id;
        public string? name;
    }
}
