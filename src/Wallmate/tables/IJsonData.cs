using Wallmate.Engine.Assets;

namespace Common;

/// <summary>
/// A single instance backed by one JSON text: it starts as the built-in resource "Data/" + name and is then
/// kept as a writable file of that name under the file tool's root, which later starts read instead.
/// </summary>
public abstract class IJsonData<T> : SingletonBase<T>
    where T : IJsonData<T>, new()
{
    public const string path = "Data/";

    public string DataFileName = string.Empty;
    public bool IsCreateAnotherData;
    public bool IsEncryptData;
    public string jsonStr = string.Empty;

    /// <summary>The file's text when it is kept as a file and exists, else the built-in text (copied to the file when kept); "" when neither exists.</summary>
    public string InitData(string fileName, bool isCreateAnotherData, bool isEncryptData)
    {
        DataFileName = fileName;
        IsCreateAnotherData = isCreateAnotherData;
        IsEncryptData = isEncryptData;
        if (IsCreateAnotherData && FileTool.IsFileExists(fileName))
        {
            jsonStr = FileTool.ReadFile(fileName) ?? string.Empty;
            return jsonStr;
        }

        TextAsset? builtIn = EngineRuntime.Current.Resources.Load<TextAsset>(path + fileName);
        if (builtIn is null)
        {
            return string.Empty;
        }

        jsonStr = builtIn.Text;
        if (IsCreateAnotherData)
        {
            FileTool.createORwriteFile(DataFileName, jsonStr);
        }

        return jsonStr;
    }

    /// <summary>Starts the file from <paramref name="json"/>.</summary>
    public void InitData(string fileName, string json, bool isEncryptData)
    {
        DataFileName = fileName;
        IsEncryptData = isEncryptData;
        IsCreateAnotherData = true;
        jsonStr = json;
        FileTool.createORwriteFile(DataFileName, json);
    }

    /// <summary>Replaces the file with <paramref name="jsonStr"/> when the text is kept as a file; the field is not changed.</summary>
    public virtual void SaveData(string jsonStr)
    {
        if (IsCreateAnotherData)
        {
            FileTool.createORwriteFile(DataFileName, jsonStr);
        }
    }
}
