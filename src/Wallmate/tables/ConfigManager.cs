using Wallmate.Engine.Assets;

namespace Common;

/// <summary>
/// The registry of configuration tables: a table is loaded from its bundle the first time any of its rows is
/// asked for and kept, with its rows in table order, for the rest of the process. Main thread only.
/// </summary>
public sealed class ConfigManager
{
    private static readonly RuntimeLocal<ConfigManager?> InsSlot = new();

    private readonly string configPath;
    private readonly Dictionary<Type, Dictionary<int, ConfigBase>> configDic = [];
    private bool lanuageRead;

    private ConfigManager() => configPath = AppConfig.ConfigPath;

    public static ConfigManager Instance => InsSlot.Value ??= new ConfigManager();

    /// <summary>The row with that id, loading the table first; null (and an error line) for an id the table lacks.</summary>
    public T? GetConfigByID<T>(int id)
        where T : ConfigBase, new()
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            if (configDic.TryGetValue(typeof(T), out Dictionary<int, ConfigBase>? table))
            {
                if (table.TryGetValue(id, out ConfigBase? row))
                {
                    return (T)row;
                }

                // An empty table counts as loaded: loading it again could not add the row, and T is registered once.
                Log.Error("ID错误，请检查后再试！msg=" + typeof(T).FullName);
                return null;
            }

            if (!ReadTableFormBundle<T>())
            {
                return null;
            }
        }

        return null;
    }

    /// <summary>Every row of the table in table order, loading it first; null when it cannot be loaded.</summary>
    public T[]? GetConfigAll<T>()
        where T : ConfigBase, new()
    {
        if (!configDic.ContainsKey(typeof(T)) && !ReadTableFormBundle<T>())
        {
            return null;
        }

        return [.. configDic[typeof(T)].Values.Cast<T>()];
    }

    /// <summary>
    /// A row of the language table, a plain file under the configuration folder: read once, on first use, so a
    /// missing or bad table is one error line and the callers keep their own texts; null where there is no such row.
    /// </summary>
    public ConfigLanuage? GetLanuage(int id)
    {
        if (!lanuageRead)
        {
            lanuageRead = true;
            try
            {
                ReadTable<ConfigLanuage>();
            }
            catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException or ArgumentException)
            {
                Log.Error("加载配置表失败，请检查后再试！msg=" + typeof(ConfigLanuage).FullName + ": " + e.Message);
            }
        }

        return configDic.TryGetValue(typeof(ConfigLanuage), out Dictionary<int, ConfigBase>? table) && table.TryGetValue(id, out ConfigBase? row)
            ? (ConfigLanuage)row
            : null;
    }

    /// <summary>Forgets the registry; for tests.</summary>
    internal static void Reset() => InsSlot.Value = null;

    private bool ReadTableFormBundle<T>()
        where T : ConfigBase, new()
    {
        string bundleName = new T().GetPath();
        string assetName = bundleName[(bundleName.LastIndexOf('.') + 1)..];
        TextAsset? asset = AssetsManager.Load<TextAsset>(bundleName, assetName);
        if (asset is null)
        {
            return false;
        }

        string[] lines = asset.Text.Replace("\n", string.Empty, StringComparison.Ordinal).Split('\r');
        Register<T>(lines[0], lines.Skip(1).Where(line => line.Length > 0));
        return true;
    }

    /// <summary>Loads a table from a plain file under the configuration folder. No lookup calls it.</summary>
    private bool ReadTable<T>()
        where T : ConfigBase, new()
    {
        string[]? lines = FileHelper.ReadAllLines(configPath + new T().GetPath());
        if (lines is null || lines.Length == 0)
        {
            Log.Error("加载配置表失败，请检查后再试！msg=" + typeof(T).FullName);
            return false;
        }

        Register<T>(lines[0], lines.Skip(1));
        return true;
    }

    // Rows are built completely before the table is registered, so a bad line leaves it unregistered.
    private void Register<T>(string header, IEnumerable<string> lines)
        where T : ConfigBase, new()
    {
        var table = new Dictionary<int, ConfigBase>();
        foreach (string line in lines)
        {
            var row = new T();
            row.InitData(header, line);
            table.Add(row.ID, row);
        }

        configDic.Add(typeof(T), table);
    }

    /// <summary>Test access to the plain-file load, which nothing else in the program calls.</summary>
    internal bool ReadTableForTest<T>()
        where T : ConfigBase, new() => ReadTable<T>();
}
