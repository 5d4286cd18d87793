using System.Globalization;

namespace BundleHotFix;

/// <summary>
/// The resource info table at run time (the server's and the local copy): bundle name, version code, crc and
/// hash per row, with lookups by id and by bundle name. The setters change the rows; the name-to-version map
/// keeps the values of the last load.
/// </summary>
public class ResourcesInfoData : CsvDataBase
{
    public const string BuiltInResource = "Data/ResourceInfoData";
    public const string FileName = "ResourceInfoData.csv";

    private const string BundleNameColumn = "bundleName";
    private const string VersionCodeColumn = "versionCode";
    private const string CrcColumn = "crc";
    private const string HashCodeColumn = "hashCode";

    private readonly Dictionary<string, int> dicVersionCode = new(StringComparer.Ordinal);

    /// <summary>Loads the built-in table "Data/ResourceInfoData".</summary>
    /// <exception cref="FileNotFoundException">The application ships no such resource.</exception>
    public void InitFromResource()
    {
        var text = EngineRuntime.Current.Resources.Load<Wallmate.Engine.Assets.TextAsset>(BuiltInResource)
            ?? throw new FileNotFoundException("the built-in resource " + BuiltInResource + " is missing");
        InitFromString(text.Text);
    }

    /// <summary>Parses <paramref name="str"/>; bad text raises out of here.</summary>
    public new void InitFromString(string str)
    {
        base.InitFromString(str);
        InitDicVerCode();
    }

    public void InitFromPath(string path)
    {
        InitDataFromPath(path);
        InitDicVerCode();
    }

    public string GetBundleName(int id) => GetProperty(BundleNameColumn, id);

    /// <exception cref="FormatException">The table has no such id, or its cell is not a number.</exception>
    public int GetVersionCode(int id) => ParseCode(GetProperty(VersionCodeColumn, id));

    public string GetCRC(int id) => GetProperty(CrcColumn, id);

    public string GetHashCode(int id) => GetProperty(HashCodeColumn, id);

    /// <summary>The id of the first data row whose column 1 is <paramref name="bundleName"/>, or -1.</summary>
    public int GetIDByBundleName(string bundleName)
    {
        for (int r = 1; r <= DataRow && r < levelArray.Count; r++)
        {
            List<string> row = levelArray[r];
            if (row.Count > 1 && row[1] == bundleName
                && int.TryParse(row[0].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
            {
                return id;
            }
        }

        return -1;
    }

    public int GetVersionCodeByBundleName(string bundleName) =>
        dicVersionCode.TryGetValue(bundleName, out int code) ? code : -1;

    public void SetVersionCode(int id, int code) => SetProperty(id, VersionCodeColumn, code.ToString(CultureInfo.InvariantCulture));

    public void SetCRC(int id, string crc) => SetProperty(id, CrcColumn, crc);

    public void SetHashCode(int id, string hashCode) => SetProperty(id, HashCodeColumn, hashCode);


    private static int ParseCode(string cell) =>
        int.Parse(cell, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    private void InitDicVerCode()
    {
        dicVersionCode.Clear();
        for (int id = 1; id <= DataRow; id++)
        {
            dicVersionCode.Add(GetBundleName(id), GetVersionCode(id));
        }
    }
}
