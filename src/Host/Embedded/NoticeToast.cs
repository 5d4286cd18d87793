using System.Numerics;
using Wallmate.Engine;
using Wallmate.Engine.Rendering;
using Wallmate.Engine.Rendering.UI;
using Color32 = Wallmate.Engine.Imaging.Color32;

namespace Wallmate.Host.Embedded;

/// <summary>
/// The host's notices in the window: each one a short band near the top that stays a moment and fades,
/// the next one following. Confirmations are dark, failures red. Screenshots of the scene leave it out.
/// Drawn <see cref="Screen.UiScale"/> times as large as at 96 dpi; a text too long for the band is cut with an ellipsis.
/// </summary>
public sealed class NoticeToast : Component
{
    /// <summary>Seconds a notice is shown at full strength, then seconds it takes to fade.</summary>
    public const float HoldSeconds = 3.5f;

    public const float FadeSeconds = 0.8f;

    /// <summary>
    /// Seconds a notice holds at most while another waits behind it: a picture refused just after the first
    /// start's hint must not wait the hint's whole time to be seen.
    /// </summary>
    public const float HoldWhileOthersWaitSeconds = 1.2f;

    private const float HeightUnits = 40f;
    private const float TextUnits = 16f;
    private static readonly Color32 Confirmation = new(24, 28, 44, 225);
    private static readonly Color32 Failure = new(150, 36, 40, 235);

    private SceneObject? root;
    private Image? backing;
    private Text? label;
    private float age;
    private (int Width, int Height, float Scale) builtFor;

    /// <summary>The host whose notices are shown.</summary>
    public EmbeddedHost? Host { get; set; }

    /// <summary>The notice on show; null when none is.</summary>
    public HostNotice? Current { get; private set; }

    protected override void OnCreated() => SceneObject.KeepAcrossSceneLoads();

    protected override void OnFrame()
    {
        if (Current is not null)
        {
            age += Runtime.Time.DeltaTime;
            if (age < HoldSeconds && age >= HoldWhileOthersWaitSeconds && Host is { HasWaitingNotice: true })
            {
                age = HoldSeconds;
            }

            if (age >= HoldSeconds + FadeSeconds)
            {
                Current = null;
            }
        }

        if (Current is null && Host is not null && Host.TryTakeNotice(out HostNotice next))
        {
            Current = next;
            age = 0f;
            Build(next);
        }

        if (Current is null)
        {
            root?.SetActive(false);
            return;
        }

        if (builtFor != (Runtime.Screen.Width, Runtime.Screen.Height, Runtime.Screen.UiScale))
        {
            Build(Current.Value);
        }

        float strength = age <= HoldSeconds ? 1f : Math.Clamp(1f - ((age - HoldSeconds) / FadeSeconds), 0f, 1f);
        Color32 colour = Current.Value.Failure ? Failure : Confirmation;
        backing!.Color = colour with { A = (byte)(colour.A * strength) };
        label!.Color = new Color32(255, 255, 255, (byte)(255 * strength));
    }

    private void Build(HostNotice notice)
    {
        root?.Destroy();
        root = SceneObject.CreateChild("notice");
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 11_000;
        canvas.IsOverlay = true;
        int width = Runtime.Screen.Width;
        int height = Runtime.Screen.Height;
        float scale = Runtime.Screen.UiScale;
        builtFor = (width, height, scale);
        float bandHeight = HeightUnits * scale;
        float margin = 8f * scale;
        float bandWidth = Math.Min(width - (2.5f * margin), 760f * scale);
        var at = new Vector3((width - bandWidth) / 2f, height - bandHeight - (2f * margin), 0f);

        SceneObject box = root.CreateChild("backing");
        backing = box.AddComponent<Image>();
        backing.Anchor = Vector2.Zero;
        backing.Pivot = Vector2.Zero;
        backing.Size = new Vector2(bandWidth, bandHeight);
        box.Transform.LocalPosition = at;

        SceneObject text = root.CreateChild("text");
        label = text.AddComponent<Text>();
        label.Anchor = Vector2.Zero;
        label.Pivot = Vector2.Zero;
        label.Size = new Vector2(bandWidth - (2f * margin), bandHeight);
        label.Content = LabelWidths.Cut(notice.Text, TextUnits * scale, bandWidth - (2f * margin));
        label.FontSize = TextUnits * scale;
        label.RichText = false;
        label.Alignment = TextAnchor.MiddleCenter;
        text.Transform.LocalPosition = at + new Vector3(margin, 0f, 0f);
    }
}
