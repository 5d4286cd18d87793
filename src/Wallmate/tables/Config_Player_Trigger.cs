/// <summary>A touch area's motions and the friend value paired with each.</summary>
public sealed class Config_Player_Trigger : Common.ConfigBase
{
    public List<int> MotionId => IntList("motionId");

    public List<int> FriendValue => IntList("friendValue");

    public string Des => GetConfigValue("des");

    public override string GetPath() => "BundleRes.Config.Config_Player_Trigger";
}
