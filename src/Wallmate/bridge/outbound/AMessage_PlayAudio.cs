/// <summary>Asks the host to play or stop music or a sound from the asset folder.</summary>
public sealed class AMessage_PlayAudio : AMessageBase
{
    public int type;
    public int action;
    public string? path;

    public AMessage_PlayAudio(AudioType audioType, ActionType actionType, string fileName)
    {
        msgID = (int)AMessageID.PlayAudio_U2A;
        type = (int)audioType;
        action = (int)actionType;
        string folder = AppConfig.AndroidAssetDataPath;
        Log.Info("assetPath=" + folder);
        string file = string.Format(System.Globalization.CultureInfo.InvariantCulture, "/Audio/{0}.{1}", fileName, audioType == AudioType.BGM ? "mp3" : "wav");

        // Updates deliver bundles, not sounds: a bundle folder without the file leaves it to the shipped assets.
        if (string.IsNullOrEmpty(folder) || !File.Exists(folder + file))
        {
            folder = EngineRuntime.Current.App.StreamingAssetsPath;
        }

        Log.Info("_path=" + folder);
        path = folder + file;
    }

    public enum AudioType
    {
        BGM = 0,
        Sound = 1,
    }

    public enum ActionType
    {
        Play = 0,
        Stop = 1,
    }
}
