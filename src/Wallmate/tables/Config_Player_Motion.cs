/// <summary>A motion: its clip, the sounds that go with it, its type and length.</summary>
public sealed class Config_Player_Motion : Common.ConfigBase
{
    public string ResName => GetConfigValue("resName");

    public string BundleName => "BundleRes.Motion." + ResName;

    public int ModelId => Int("modelId");

    public List<int> SoundId => IntList("soundId");

    public int MotionType => Int("type");

    public float Length => Float("length");

    public string Des => GetConfigValue("des");

    public override string GetPath() => "BundleRes.Config.Config_Player_Motion";
}
