/// <summary>A language string, from a plain file under the configuration folder.</summary>
public sealed class ConfigLanuage : Common.ConfigBase
{
    public string CN => GetConfigValue("中文");

    public string EN => GetConfigValue("英文");

    public int CN_Size => Int("中文大小");

    public int EN_Size => Int("英文大小");

    public override string GetPath() => "0_Language/config_language.csv";
}
