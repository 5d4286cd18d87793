/// <summary>The record of the installed resource version, in the file "ResVersionData".</summary>
public sealed class ResVersionData : Common.IJsonData<ResVersionData>
{
    public const string FileName = "ResVersionData";

    public ResVersionDataParam versionData;

    public ResVersionData()
    {
        string text = InitData(FileName, isCreateAnotherData: true, isEncryptData: false);

        // With neither a file nor a built-in text there is nothing installed yet: version 0, no name.
        versionData = text.Length == 0 ? new ResVersionDataParam() : ReadOrDefault(text);
    }

    public void SaveData() => SaveData(JsonMapper.ToJson(versionData));

    private static ResVersionDataParam ReadOrDefault(string text)
    {
        try
        {
            return JsonMapper.FromJson<ResVersionDataParam>(text);
        }
        catch (JsonMapperException e)
        {
            // A damaged record must not stop the program; version 0 makes the next update check install again.
            Log.Error($"{FileName} is not readable ({e.Message}); taking version 0");
            return new ResVersionDataParam();
        }
    }
}
