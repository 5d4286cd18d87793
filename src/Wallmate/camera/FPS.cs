using System.Globalization;

/// <summary>
/// Caps the frame rate at 30 and, when asked for (<see cref="ShowLabel"/>, the F key or the program's
/// option), shows the rate of one frame every half second.
/// </summary>
public sealed class FPS : Component
{
    public float frame;
    public float sum;

    /// <summary>Whether the label is drawn; the F key turns it on and off. New components start from <see cref="ShowByDefault"/>.</summary>
    public bool ShowLabel { get; set; } = ShowByDefault;

    /// <summary>Whether labels show from the start (the program's show-fps option).</summary>
    public static bool ShowByDefault { get; set; }

    /// <summary>The label's text in the rich-text markup.</summary>
    public string LabelText => "<size=40><color=#00ff00>FPS:" + frame.ToString("F2", CultureInfo.InvariantCulture) + "</color></size>";

    protected override void OnCreated() => Runtime.App.TargetFrameRate = 30;

    protected override void OnFrame()
    {
        float dt = Runtime.Time.DeltaTime;
        sum += dt;
        if (sum >= 0.5f)
        {
            sum = 0f;
            frame = dt > 0f ? 1f / dt : 0f;
        }

        if (Runtime.Input.GetKeyDown(KeyCode.F))
        {
            ShowLabel = !ShowLabel;
        }
    }

    protected override void OnImmediatePass(ImmediatePass pass)
    {
        if (ShowLabel)
        {
            // The label's box is x 80, y 100 from the top left, 500 x 100 pixels.
            pass.Label(80f, 100f, LabelText);
        }
    }
}
