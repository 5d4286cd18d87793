using Wallmate.Engine.Animation;
using Wallmate.Engine.Rendering.UI;

/// <summary>The charging scene's caption: what the charging figure's animation state says, in words.</summary>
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

    protected override void OnLateFrame()
    {
        if (Caption is null)
        {
            return;
        }

        string? state = Runtime.Find(FigureName)?.GetComponent<AnimationDriver>()?.CurrentState;
        Caption.Content = CaptionFor(state);
    }
}
