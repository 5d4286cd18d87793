using System.Globalization;
using Wallmate.Host.Embedded;

namespace Wallmate.App.Monitors;

/// <summary>
/// What a monitor's own wallpaper program shares with the program that started it, and the one way it travels:
/// written into the new program's environment by the starter, read back once at that program's start. A program
/// started any other way has none and keeps its own choices.
/// </summary>
/// <param name="ParentId">The starting program's process id: the monitor's program ends when it is gone.</param>
/// <param name="SettingsFolder">Where the starting program's host keeps its settings, which the monitor's program follows.</param>
/// <param name="DataFolder">The starting program's data folder (its scene settings and wallpaper framing).</param>
/// <param name="BundleFolder">Where the starting program's update installed the bundles the monitor's program loads.</param>
internal sealed record MonitorLink(int ParentId, string SettingsFolder, string DataFolder, string BundleFolder)
{
    private const string ParentVariable = "WALLMATE_PARENT_PID";
    private const string SettingsVariable = "WALLMATE_PARENT_SETTINGS";
    private const string DataVariable = "WALLMATE_PARENT_DATA";
    private const string BundlesVariable = "WALLMATE_PARENT_BUNDLES";

    /// <summary>The link this program was started with; null when it is no monitor's program (or the link is incomplete).</summary>
    public static MonitorLink? FromEnvironment() => From(Environment.GetEnvironmentVariable);

    /// <summary>
    /// The link read through <paramref name="read"/>; null unless the parent, its settings and its data are there. A
    /// program started by an earlier version (running on while the package is upgraded) names no bundle folder: its
    /// updates installed them where that version kept them, in its data folder's Data folder.
    /// </summary>
    public static MonitorLink? From(Func<string, string?> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        return int.TryParse(read(ParentVariable), NumberStyles.None, CultureInfo.InvariantCulture, out int parent) && parent > 0
            && read(SettingsVariable) is { Length: > 0 } settings
            && read(DataVariable) is { Length: > 0 } data
                ? new MonitorLink(parent, settings, data, read(BundlesVariable) is { Length: > 0 } bundles ? bundles : Path.Combine(data, "Data", Wallmate.Protocol.DataFolders.Bundles))
                : null;
    }

    /// <summary>Puts the link into a new program's environment.</summary>
    public void WriteTo(IDictionary<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        environment[ParentVariable] = ParentId.ToString(CultureInfo.InvariantCulture);
        environment[SettingsVariable] = SettingsFolder;
        environment[DataVariable] = DataFolder;
        environment[BundlesVariable] = BundleFolder;
    }

    /// <summary>The starting program, as the monitor's host follows its choices.</summary>
    public FollowedHost Followed => new(SettingsFolder, DataFolder);

    /// <summary>Ends <paramref name="stop"/>'s run when the starting program is gone, looked at twice a second on a thread of its own.</summary>
    public void EndWithParent(Action stop)
    {
        int parent = ParentId;
        var watcher = new Thread(() =>
        {
            while (Directory.Exists($"/proc/{parent}"))
            {
                Thread.Sleep(500);
            }

            Wallmate.Engine.Logging.Log.Info($"the program that started this one (process {parent}) has ended: stopping");
            stop();
        })
        { IsBackground = true, Name = "parent watch" };
        watcher.Start();
    }
}
