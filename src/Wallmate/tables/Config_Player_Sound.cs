/// <summary>A voice or sound line: its clip, the motion played with it and its length.</summary>
public sealed class Config_Player_Sound : Common.ConfigBase
{
    public string ResName => GetConfigValue("resName");

    public string BundleName => "BundleRes.Audio." + ResName;

    public int ModelId => Int("modelId");

    public int MotionId => Int("motionId");

    public float Length => Float("length");

    public string Des => GetConfigValue("des");

    public override string GetPath() => "BundleRes.Config.Config_Player_Sound";
}
