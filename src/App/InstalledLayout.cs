namespace Wallmate.App;

/// <summary>
/// Where an installed program keeps its files. A package puts a marker, "wallmate.installed", beside the
/// executable; with it the data go to the XDG places (<c>$XDG_DATA_HOME/wallmate</c>, the settings under
/// <c>$XDG_CONFIG_HOME/wallmate</c>) unless --data-dir names a folder. A source checkout has no marker and
/// keeps its default.
/// </summary>
internal static class InstalledLayout
{
    public const string MarkerFileName = "wallmate.installed";

    public static bool IsInstalled => File.Exists(Path.Combine(AppContext.BaseDirectory, MarkerFileName));

    /// <summary>The installed program's data folder; null for a source checkout.</summary>
    public static string? DataFolder() => IsInstalled ? Path.Combine(XdgHome("XDG_DATA_HOME", ".local/share"), "wallmate") : null;

    /// <summary>The installed program's settings folder, unless --data-dir was given; null: inside the data folder.</summary>
    public static string? SettingsFolder(string? dataDirOption) =>
        IsInstalled && dataDirOption is null ? Path.Combine(XdgHome("XDG_CONFIG_HOME", ".config"), "wallmate") : null;

    /// <summary>The command that starts this program again as it runs now (for the autostart entry), with the data folder when one was named.</summary>
    public static IReadOnlyList<string> StartCommand(string? dataDir)
    {
        var command = new List<string>();
        string? process = Environment.ProcessPath;
        if (IsInstalled && File.Exists("/usr/bin/wallmate") && process is not null && process.StartsWith("/opt/wallmate/", StringComparison.Ordinal))
        {
            command.Add("wallmate");
        }
        else if (process is not null && Path.GetFileNameWithoutExtension(process) == "dotnet")
        {
            command.Add(process);
            command.Add(Path.Combine(AppContext.BaseDirectory, "Wallmate.App.dll"));
        }
        else
        {
            command.Add(process ?? Path.Combine(AppContext.BaseDirectory, "Wallmate.App"));
        }

        if (dataDir is not null)
        {
            command.Add("--data-dir");
            command.Add(dataDir);
        }

        return command;
    }

    // The XDG base folders: the variable when it holds an absolute path, else the default under the home folder.
    private static string XdgHome(string variable, string fallback)
    {
        string? value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value))
        {
            return value;
        }

        string home = Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, fallback);
    }
}
