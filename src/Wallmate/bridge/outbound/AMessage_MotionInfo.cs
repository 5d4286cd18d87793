/// <summary>The motions the host may offer: every motion row with a model id of 0 or more, with its first sound's length.</summary>
public sealed class AMessage_MotionInfo : AMessageBase
{
    public InfoData[]? data;
    public int total;

    public override void Send()
    {
        Config_Player_Motion[]? rows = Common.ConfigManager.Instance.GetConfigAll<Config_Player_Motion>();
        if (rows is null)
        {
            Log.Error("motion list not sent: the motion table cannot be read");
            return;
        }

        // The whole list is built before anything is sent, so a motion without a usable sound sends nothing.
        var entries = new List<InfoData>();
        foreach (Config_Player_Motion row in rows.Where(row => row.ModelId >= 0))
        {
            List<int> sounds = row.SoundId;
            Config_Player_Sound? sound = sounds.Count == 0 ? null : Common.ConfigManager.Instance.GetConfigByID<Config_Player_Sound>(sounds[0]);
            if (sound is null)
            {
                Log.Error($"motion list not sent: motion {row.ID} has no sound row for its length");
                return;
            }

            entries.Add(new InfoData { id = row.ID, type = row.MotionType, length = sound.Length, name = row.Des });
        }

        msgID = (int)AMessageID.MotionInfo_U2A;
        data = [.. entries];
        total = data.Length;
        base.Send();
    }

    public sealed class InfoData
    {
        public int id;
        public int type;
        public double length;
        public string? name;
    }
}
