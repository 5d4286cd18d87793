using Wallmate.Engine.Animation;
using Wallmate.Engine.Rendering.UI;

/// <summary>
/// The charging scene's caption: what the charging figure's animation state says, in words, in the application's
/// language (from the language table; the scene's own Chinese where it has none).
/// </summary>
public sealed class ChargeDisplay : Component
{
    public Text? Caption { get; set; }

    /// <summary>The figure whose animation state is shown; looked up by name when not set.</summary>
    public string FigureName { get; set; } = SceneTemplates.ChargeAsset;

    /// <summary>The words for a state of the figure; empty for a state it does not know.</summary>
    public static string CaptionFor(string? state) => state switch
    {
        "plugged" => "已接通电源",
        "charging" => "正在充电…",
        "full" => "电量已充满",
        _ => string.Empty,
    };

    /// <summary>The words for a state in <paramref name="language"/>; <see cref="CaptionFor(string?)"/> where the language table lacks them.</summary>
    public static string CaptionFor(string? state, string language)
    {
        int row = state switch
        {
            "plugged" => LanuageRows.ChargePlugged,
            "charging" => LanuageRows.Charging,
            "full" => LanuageRows.ChargeFull,
            _ => 0,
        };
        return row == 0 ? string.Empty : ConfigLanuage.Text(row, language, CaptionFor(state));
    }

    protected override void OnLateFrame()
    {
        if (Caption is null)
        {
            return;
        }

        string? state = Runtime.Find(FigureName)?.GetComponent<AnimationDriver>()?.CurrentState;
        Caption.Content = CaptionFor(state, Runtime.App.Language);
    }
}
