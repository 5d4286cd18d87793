namespace Wallmate.Host.Desktop;

/// <summary>What a second start asks the program that already runs with the same data folder to do.</summary>
public sealed class InstanceRequest
{
    /// <summary>A scene to show (its --scene).</summary>
    public string? Scene { get; set; }

    /// <summary>Enter desktop wallpaper mode (its --wallpaper).</summary>
    public bool Wallpaper { get; set; }

    /// <summary>The monitor desktop wallpaper mode covers (its --monitor); null to leave it as it is.</summary>
    public string? Monitor { get; set; }

    /// <summary>Alarms to add, each "HH:MM[,DAYS]" (its --add-alarm).</summary>
    public List<string> AddAlarms { get; set; } = [];

    /// <summary>Show the panel (its --panel, or a start that asks for nothing else).</summary>
    public bool Panel { get; set; }

    public override string ToString()
    {
        var parts = new List<string>();
        if (Scene is not null)
        {
            parts.Add("--scene " + Scene);
        }

        if (Wallpaper)
        {
            parts.Add("--wallpaper");
        }

        if (Monitor is not null)
        {
            parts.Add("--monitor " + Monitor);
        }

        parts.AddRange(AddAlarms.Select(a => "--add-alarm " + a));
        if (Panel)
        {
            parts.Add("--panel");
        }

        return string.Join(' ', parts);
    }
}
