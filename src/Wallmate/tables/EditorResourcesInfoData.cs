namespace BundleHotFix;

/// <summary>
/// The editor's copy of the resource info table, which hands out version codes to bundles being built:
/// one more than the listed code, 1 for a bundle the table lacks or when there is no table.
/// </summary>
public sealed class EditorResourcesInfoData : CsvDataBase
{
    private static readonly RuntimeLocal<EditorResourcesInfoData?> InstanceSlot = new();

    private readonly Dictionary<string, int> idDict = new(StringComparer.Ordinal);
    private bool isExistFile;

    private EditorResourcesInfoData()
    {
    }

    public static EditorResourcesInfoData Instance => InstanceSlot.Value ??= new EditorResourcesInfoData();

    /// <summary>Whether the table file existed at the last <see cref="Init()"/>.</summary>
    public bool IsExistFile => isExistFile;

    /// <summary>Reads the table under the project folder: the data path without "Assets", + "AssetBundles/ResourceInfoData.csv".</summary>
    public void Init() =>
        Init(EngineRuntime.Current.App.DataPath.Replace("Assets", string.Empty, StringComparison.Ordinal) + "AssetBundles/" + ResourcesInfoData.FileName);

    /// <summary>Reads the table at <paramref name="tablePath"/>, or forgets it when there is no such file; the bundle builder names its own output folder's.</summary>
    public void Init(string tablePath)
    {
        isExistFile = File.Exists(tablePath);
        idDict.Clear();
        if (isExistFile)
        {
            InitDataFromPath(tablePath);
            InitDataID();
        }
        else
        {
            InitFromString(string.Empty);
        }
    }

    public string GetHashCode(string bundleName) =>
        isExistFile && idDict.TryGetValue(bundleName, out int id) ? GetProperty("hashCode", id) : string.Empty;

    public int GetVersionCode(string bundleName) =>
        isExistFile && idDict.TryGetValue(bundleName, out int id) ? CodeOf(id) : 0;

    public int GetNextVersionCode(string bundleName)
    {
        if (!isExistFile)
        {
            Log.Debug("No AssetInfo file ");
            return 1;
        }

        if (idDict.TryGetValue(bundleName, out int id))
        {
            return CodeOf(id) + 1;
        }

        Log.Debug("New Bundle");
        return 1;
    }

    private int CodeOf(int id) => int.Parse(GetProperty("versionCode", id).Trim(), System.Globalization.CultureInfo.InvariantCulture);

    private void InitDataID()
    {
        for (int id = 1; id <= DataRow; id++)
        {
            idDict.Add(GetProperty("bundleName", id), id);
        }
    }
}
